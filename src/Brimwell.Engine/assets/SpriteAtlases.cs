namespace Brimwell.Platform.Assets;

/// <summary>The sprite atlases loaded so far, shared by the loaders; <see cref="Updated"/> hears each one added.</summary>
public sealed class SpriteAtlasesBundle
{
    readonly List<SpriteAtlas> _atlases = new();
    public event Action<SpriteAtlas> Updated;

    public IReadOnlyList<SpriteAtlas> Atlases => _atlases;

    public void Add(SpriteAtlas atlas)
    {
        if (atlas == null) return;
        _atlases.Add(atlas);
        Updated?.Invoke(atlas);
    }

    public SpriteAtlas GetForTag(string tag)
    {
        foreach (var a in _atlases) if (a.Tag == tag) return a;
        return null;
    }
}

/// <summary>
/// Answers requests for an atlas by its tag: at once when the bundle holds it, else as soon as it
/// is added. One waiting request per tag; a second request for a tag still pending replaces the
/// first (the later asker is the one still interested).
/// </summary>
public sealed class AtlasLoader
{
    readonly SpriteAtlasesBundle _atlasesBundle;
    readonly Dictionary<string, Action<SpriteAtlas>> _requestedAtlases = new();

    public AtlasLoader(SpriteAtlasesBundle bundle)
    {
        _atlasesBundle = bundle;
        bundle.Updated += AtlasesBundleOnUpdated;
    }

    public void Disable() => _atlasesBundle.Updated -= AtlasesBundleOnUpdated;

    public void RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        var atlas = _atlasesBundle.GetForTag(tag);
        if (atlas != null) { callback?.Invoke(atlas); return; }
        _requestedAtlases[tag] = callback;
    }

    public bool IsWaitingFor(string tag) => _requestedAtlases.ContainsKey(tag);

    void AtlasesBundleOnUpdated(SpriteAtlas atlas)
    {
        Log.Info("Atlas loaded: " + atlas.Tag);
        // The entry stays: an atlas added again (another quality) reaches the same asker.
        if (_requestedAtlases.TryGetValue(atlas.Tag, out var callback)) callback?.Invoke(atlas);
    }
}

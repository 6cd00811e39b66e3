namespace Brimwell.Platform.Assets;

/// <summary>
/// Keeps the art in the quality the screen needs. A switch reads the other bundle on a worker; in
/// the frame it is there its sprites replace the library's, and every renderer, image, button and
/// switch of every scene (inactive ones too) is re-pointed to the sprite of the same name. A sprite
/// the new bundle lacks stays as it was.
/// </summary>
public sealed class SpriteQualtyResolver : IFrameSystem
{
    readonly Engine _engine;
    readonly string _assetsDir;
    Task<SpriteBundle> _reading;
    string _pending;

    public string currentDefinitionSufix { get; private set; }
    /// <summary>Heard after each switch, with the new quality (the booster data refreshes its icons).</summary>
    public event Action<string> Switched;
    /// <summary>The atlases of each bundle loaded, for the loaders of late-bound atlases.</summary>
    public SpriteAtlasesBundle Atlases { get; set; }

    public SpriteQualtyResolver(Engine engine, string assetsDir, string quality)
    {
        _engine = engine;
        _assetsDir = assetsDir;
        currentDefinitionSufix = quality;
    }

    public bool IsSwitching => _pending != null;

    /// <summary>Starts a switch to <paramref name="quality"/> ("sd" or "hd"); nothing when it is the one shown or on its way.</summary>
    public void RequestQuality(string quality)
    {
        if (quality == (_pending ?? currentDefinitionSufix)) return;
        _pending = quality;
        _reading = Task.Run(() => SpriteBundle.Load(_assetsDir, quality));
    }

    public void Tick()
    {
        if (_reading == null || !_reading.IsCompleted) return;
        var reading = _reading;
        string quality = _pending;
        _reading = null;
        _pending = null;
        var bundle = SpriteBundleLibrary.LoadInto(_engine, reading);
        if (bundle == null) return; // logged; the art stays as it was
        currentDefinitionSufix = quality;
        if (Atlases != null) foreach (var a in bundle.Atlases) Atlases.Add(a);
        int n = SwapTextures();
        Log.Info($"Sprites: {n} re-pointed to the \"{quality}\" art");
        Switched?.Invoke(quality);
    }

    /// <summary>The library's sprite of that name, or null when there is none.</summary>
    public Sprite GetProperSprite(string spriteName) => SpriteLibrary.Of(_engine).TryGet(spriteName, out var s) ? s : null;

    /// <summary>Points everything drawn at the library's sprite of the same name; returns how many were changed.</summary>
    public int SwapTextures()
    {
        int n = 0;
        foreach (var r in _engine.FindObjectsOfType<SpriteRenderer>(includeInactive: true))
            if (Swap(r.Sprite, out var s)) { r.Sprite = s; n++; }
        foreach (var img in _engine.FindObjectsOfType<UIImage>(includeInactive: true))
            if (Swap(img.Sprite, out var s)) { img.Sprite = s; n++; }
        foreach (var b in _engine.FindObjectsOfType<Button>(includeInactive: true))
        {
            if (Swap(b.PressedSprite, out var p)) b.PressedSprite = p;
            if (Swap(b.DisabledSprite, out var d)) b.DisabledSprite = d;
        }
        foreach (var t in _engine.FindObjectsOfType<Toggle>(includeInactive: true))
        {
            if (Swap(t.OnSprite, out var on)) t.OnSprite = on;
            if (Swap(t.OffSprite, out var off)) t.OffSprite = off;
        }
        return n;
    }

    bool Swap(Sprite old, out Sprite replacement)
    {
        replacement = null;
        if (old == null || string.IsNullOrEmpty(old.Name) || old.IsPlaceholder) return false;
        return GetProperSprite(old.Name) is { } s && !ReferenceEquals(s, old) && (replacement = s) != null;
    }
}

/// <summary>
/// Follows the window onto screens of the other class. The rule: the art's quality goes with the
/// height of the window's drawing area, "sd" up to 800 pixels and "hd" above (the same rule the start
/// uses); a window moved to a monitor of the other class, resized across 800 pixels, or put in or
/// out of full screen switches it once its height has stayed in the new class for
/// <see cref="SettleSeconds"/> of real time, so dragging a window edge back and forth never reloads the art.
/// </summary>
public sealed class ScreenResolutionController : IFrameSystem
{
    public const float SettleSeconds = 0.5f;
    readonly Engine _engine;
    readonly SpriteQualtyResolver _resolver;
    string _seen;
    double _since;

    public ScreenResolutionController(Engine engine, SpriteQualtyResolver resolver)
    {
        _engine = engine;
        _resolver = resolver;
    }

    public void Tick()
    {
        string wanted = SpriteQuality.Choose(_engine.Screen.Height);
        double now = _engine.Time.RealtimeSinceStartup;
        if (wanted != _seen) { _seen = wanted; _since = now; return; }
        if (wanted != _resolver.currentDefinitionSufix && now - _since >= SettleSeconds) _resolver.RequestQuality(wanted);
    }
}

/// <summary>
/// Puts the sprites of each atlas tagged "GUI" that is added to the bundle on the interface images
/// collected (<see cref="CollectAllImages"/>); an image whose sprite the atlas lacks keeps it.
/// </summary>
public sealed class GUIAtlasLoader
{
    public const string guiTag = "GUI";
    readonly SpriteAtlasesBundle _atlasesBundle;
    readonly Engine _engine;
    readonly List<UIImage> _images = new();

    public GUIAtlasLoader(Engine engine, SpriteAtlasesBundle bundle)
    {
        _engine = engine;
        _atlasesBundle = bundle;
        bundle.Updated += OnUpdated;
        var gui = bundle.GetForTag(guiTag);
        if (gui != null) LoadGUISprites(gui);
    }

    public IReadOnlyList<UIImage> Images => _images;

    void OnUpdated(SpriteAtlas atlas) { if (atlas.Tag == guiTag) LoadGUISprites(atlas); }

    /// <summary>Every image under the active scene's roots, inactive ones too.</summary>
    public void CollectAllImages()
    {
        _images.Clear();
        foreach (var root in _engine.Scenes.ActiveScene.RootObjects) root.GetComponentsInChildren(true, _images);
    }

    public void LoadGUISprites(SpriteAtlas guiAtlas)
    {
        var library = SpriteLibrary.Of(_engine);
        foreach (var img in _images)
        {
            var name = img.Sprite?.Name;
            if (name == null || guiAtlas.GetSprite(name) == null) continue;
            if (library.TryGet(name, out var s)) img.Sprite = s;
        }
    }
}

using System.Text.Json;

namespace Brimwell.Platform.Services;

/// <summary>The remotely tunable switches: every read gives its default when the key is absent.</summary>
public interface IRemoteSettingsService
{
    int GetInt(string key, int defaultValue);
    bool GetBool(string key, bool defaultValue);
    /// <summary>Raised when the values have been (re)delivered.</summary>
    event Action Updated;
    /// <summary>Reads the values again and raises <see cref="Updated"/>.</summary>
    void Refresh();
}

/// <summary>
/// Remote settings on a desktop: the values shipped in a JSON object of numbers and booleans,
/// each replaced by the same key of an override file in the user's config folder when that exists.
/// A file that cannot be read is logged and skipped; a value of the wrong kind reads as the default.
/// </summary>
public sealed class FileRemoteSettings : IRemoteSettingsService
{
    readonly string _shipped, _override;
    readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    public event Action Updated = delegate { };

    public FileRemoteSettings(string shippedPath, string overridePath)
    {
        _shipped = shippedPath;
        _override = overridePath;
        Load();
    }

    public void Refresh()
    {
        Load();
        Updated();
    }

    void Load()
    {
        _values.Clear();
        Merge(_shipped);
        Merge(_override);
    }

    void Merge(string path)
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Warning($"Remote settings {path}: not an object, skipped"); return; }
            foreach (var p in doc.RootElement.EnumerateObject()) _values[p.Name] = p.Value.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote settings {path} could not be read: {e.Message}");
        }
    }

    public int GetInt(string key, int defaultValue) =>
        key != null && _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        key != null && _values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : defaultValue;
}

/// <summary>Settings held in memory (tests, and a game without the files).</summary>
public sealed class MemoryRemoteSettings : IRemoteSettingsService
{
    public readonly Dictionary<string, int> Ints = new();
    public readonly Dictionary<string, bool> Bools = new();
    public event Action Updated = delegate { };
    public int GetInt(string key, int defaultValue) => key != null && Ints.TryGetValue(key, out int v) ? v : defaultValue;
    public bool GetBool(string key, bool defaultValue) => key != null && Bools.TryGetValue(key, out bool v) ? v : defaultValue;
    public void Refresh() => Updated();
}

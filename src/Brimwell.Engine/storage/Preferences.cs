using System.Globalization;
using System.Text.Json;

namespace Brimwell.Platform;

/// <summary>A device-local key-value store. A missing key, or a key holding another kind of value, reads as the default.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int def = 0);
    void SetInt(string key, int value);
    bool GetBool(string key, bool def = false);
    void SetBool(string key, bool value);
    long GetLong(string key, long def = 0);
    void SetLong(string key, long value);
    float GetFloat(string key, float def = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string def = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}

internal enum PrefKind : byte { Int = 1, Bool = 2, Long = 3, Float = 4, String = 5 }

/// <summary>One stored value: numbers live in <see cref="Bits"/> (a float as its bit pattern), strings in <see cref="Text"/>.</summary>
internal readonly struct PrefEntry
{
    public readonly PrefKind Kind;
    public readonly long Bits;
    public readonly string Text;
    public PrefEntry(PrefKind kind, long bits, string text) { Kind = kind; Bits = bits; Text = text; }
    public bool SameAs(in PrefEntry o) => Kind == o.Kind && Bits == o.Bits && string.Equals(Text, o.Text, StringComparison.Ordinal);
}

/// <summary>
/// The common part of both stores: values change in memory and the file is rewritten atomically.
/// A store on its own writes every change at once. Once a running game holds it
/// (<see cref="PreferencesAutoSave"/>), changes are collected and written once at the end of the
/// frame, and at once on pause, quit and crash: a round end changes ten values in one frame, and
/// ten flushed writes were a visible hitch.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    internal readonly Dictionary<string, PrefEntry> _values = new(StringComparer.Ordinal);
    bool _dirty, _failing;
    // Running games that write this store at their frame ends.
    internal int _frameSavers;
    // Files written so far (tests count them).
    internal int _writes;

    protected PreferenceStoreBase(string path)
    {
        FilePath = Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path)));
    }

    public string FilePath { get; }

    /// <summary>Write the file on every change (default). Off: changes wait for <see cref="Flush"/> or <see cref="Save"/>.</summary>
    public bool SaveOnEverySet { get; set; } = true;

    /// <summary>A change is written at once: <see cref="SaveOnEverySet"/> and no running game writes it at its frame end.</summary>
    public bool SavesEachChange => SaveOnEverySet && _frameSavers == 0;

    /// <summary>There are changes the file does not have yet.</summary>
    public bool IsDirty => _dirty;

    /// <summary>The last write failed; the changes are still pending and the next flush tries again.</summary>
    public bool SaveFailing => _failing;

    public int GetInt(string key, int def = 0) => TryGet(key, PrefKind.Int, out var e) ? (int)e.Bits : def;
    public bool GetBool(string key, bool def = false) => TryGet(key, PrefKind.Bool, out var e) ? e.Bits != 0 : def;
    public long GetLong(string key, long def = 0) => TryGet(key, PrefKind.Long, out var e) ? e.Bits : def;
    public float GetFloat(string key, float def = 0f) => TryGet(key, PrefKind.Float, out var e) ? BitConverter.Int32BitsToSingle((int)e.Bits) : def;
    public string GetString(string key, string def = "") => TryGet(key, PrefKind.String, out var e) ? e.Text : def;

    public void SetInt(string key, int value) => Set(key, new PrefEntry(PrefKind.Int, value, null));
    public void SetBool(string key, bool value) => Set(key, new PrefEntry(PrefKind.Bool, value ? 1 : 0, null));
    public void SetLong(string key, long value) => Set(key, new PrefEntry(PrefKind.Long, value, null));
    public void SetFloat(string key, float value) => Set(key, new PrefEntry(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null));
    public void SetString(string key, string value) => Set(key, new PrefEntry(PrefKind.String, 0, value ?? ""));

    public bool HasKey(string key) => Find(key, out _);

    public void DeleteKey(string key)
    {
        if (!Find(key, out _)) return;
        _values.Remove(key);
        OnDeleted(key);
        Changed();
    }

    public void DeleteAll()
    {
        _values.Clear();
        OnDeletedAll();
        Changed();
    }

    /// <summary>
    /// Writes the file now, atomically. A failing disk is logged once, not on every retry; the changes
    /// stay pending, and the log says when a later write gets them through.
    /// </summary>
    public void Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
            _writes++;
            _dirty = false;
            if (_failing) Log.Info($"Preferences saved to '{FilePath}' again");
            _failing = false;
        }
        catch (Exception e)
        {
            if (!_failing) Log.Warning($"Preferences could not be saved to '{FilePath}' (kept for the next try): {e.Message}");
            _failing = true;
        }
    }

    /// <summary>Writes the file if something changed since the last write; free otherwise.</summary>
    public void Flush()
    {
        if (_dirty) Save();
    }

    bool TryGet(string key, PrefKind kind, out PrefEntry e) => Find(key, out e) && e.Kind == kind;

    bool Find(string key, out PrefEntry e)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        if (_values.TryGetValue(key, out e)) return true;
        if (TryLoadStored(key, out e)) { _values[key] = e; return true; }
        return false;
    }

    void Set(string key, in PrefEntry entry)
    {
        if (Find(key, out var old) && old.SameAs(entry)) return;
        _values[key] = entry;
        OnSet(key);
        Changed();
    }

    void Changed()
    {
        _dirty = true;
        if (SavesEachChange) Save();
    }

    /// <summary>Loads the file; a missing file is an empty store, a broken one is an empty store and one warning.</summary>
    protected void Load()
    {
        AtomicFile.CleanTemps(FilePath);
        if (!File.Exists(FilePath)) { OnEmpty(); return; }
        try
        {
            Deserialize(File.ReadAllBytes(FilePath));
        }
        catch (Exception e)
        {
            _values.Clear();
            OnEmpty();
            Log.Warning($"Preferences file '{FilePath}' is corrupt and was ignored: {e.Message}");
        }
    }

    /// <summary>Stores whose entries are decoded on first use find them here.</summary>
    internal virtual bool TryLoadStored(string key, out PrefEntry e) { e = default; return false; }
    internal virtual void OnSet(string key) { }
    internal virtual void OnDeleted(string key) { }
    internal virtual void OnDeletedAll() { }
    internal virtual void OnEmpty() { }
    internal abstract byte[] Serialize();
    internal abstract void Deserialize(byte[] bytes);

    internal static string KindName(PrefKind k) => k switch
    {
        PrefKind.Int => "int", PrefKind.Bool => "bool", PrefKind.Long => "long", PrefKind.Float => "float", _ => "string",
    };

    internal static bool TryKind(string name, out PrefKind k)
    {
        switch (name)
        {
            case "int": k = PrefKind.Int; return true;
            case "bool": k = PrefKind.Bool; return true;
            case "long": k = PrefKind.Long; return true;
            case "float": k = PrefKind.Float; return true;
            case "string": k = PrefKind.String; return true;
            default: k = 0; return false;
        }
    }
}

/// <summary>
/// The plain store: a readable JSON file, one object per key naming the kind of its value,
/// e.g. <c>"Volume": { "float": 0.5 }</c>.
/// </summary>
public sealed class PlainPreferences : PreferenceStoreBase
{
    public const string DefaultFileName = "preferences.json";

    public PlainPreferences() : this(Path.Combine(UserData.ConfigDir, DefaultFileName)) { }

    public PlainPreferences(string path) : base(path) { Load(); }

    internal override byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            var keys = new List<string>(_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var e = _values[key];
                w.WriteStartObject(key);
                string kind = KindName(e.Kind);
                switch (e.Kind)
                {
                    case PrefKind.Int: w.WriteNumber(kind, (int)e.Bits); break;
                    case PrefKind.Long: w.WriteNumber(kind, e.Bits); break;
                    case PrefKind.Bool: w.WriteBoolean(kind, e.Bits != 0); break;
                    case PrefKind.String: w.WriteString(kind, e.Text); break;
                    case PrefKind.Float:
                        float f = BitConverter.Int32BitsToSingle((int)e.Bits);
                        w.WritePropertyName(kind);
                        // Shortest text that reads back to the same bits; JSON has no NaN, so those go as text.
                        if (float.IsFinite(f)) w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
                        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal override void Deserialize(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        var loaded = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            if (prop.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{prop.Name}' is not an object");
            foreach (var v in prop.Value.EnumerateObject())
            {
                if (!TryKind(v.Name, out var kind)) throw new FormatException($"entry '{prop.Name}' has unknown kind '{v.Name}'");
                loaded[prop.Name] = kind switch
                {
                    PrefKind.Int => new PrefEntry(kind, v.Value.GetInt32(), null),
                    PrefKind.Long => new PrefEntry(kind, v.Value.GetInt64(), null),
                    PrefKind.Bool => new PrefEntry(kind, v.Value.GetBoolean() ? 1 : 0, null),
                    PrefKind.String => new PrefEntry(kind, 0, v.Value.GetString() ?? ""),
                    _ => new PrefEntry(kind, BitConverter.SingleToInt32Bits(v.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(v.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture)
                        : v.Value.GetSingle()), null),
                };
                break;
            }
        }
        foreach (var kv in loaded) _values[kv.Key] = kv.Value;
    }
}

/// <summary>
/// The one place a running game writes its preference stores: at the very end of each frame,
/// every store with changes is written once, and at once when the game pauses, quits, crashes or
/// is disposed. Frames that change nothing cost a loop over the stores and no allocation.
/// </summary>
public sealed class PreferencesAutoSave : IFrameSystem, IDeferredWrites, IDisposable
{
    readonly List<PreferenceStoreBase> _stores = new();

    public PreferencesAutoSave(params PreferenceStoreBase[] stores)
    {
        if (stores != null) foreach (var s in stores) Add(s);
    }

    /// <summary>From now on the store's changes wait for this system.</summary>
    public void Add(PreferenceStoreBase store)
    {
        if (store == null || _stores.Contains(store)) return;
        _stores.Add(store);
        store._frameSavers++;
    }

    /// <summary>The engine's system (made and registered on first use) now writes these stores; stores that are not file-backed are skipped.</summary>
    public static PreferencesAutoSave Install(Engine engine, params IPreferenceStore[] stores)
    {
        var sys = engine.GetOrCreate(static e =>
        {
            var made = new PreferencesAutoSave();
            e.AddSystem(FramePhase.EndOfFrame, made);
            return made;
        });
        if (stores != null) foreach (var s in stores) if (s is PreferenceStoreBase b) sys.Add(b);
        return sys;
    }

    public void Tick()
    {
        for (int i = 0; i < _stores.Count; i++) _stores[i].Flush();
    }

    public void FlushNow() => Tick();

    /// <summary>Writes what is pending and hands the stores back to writing each change at once, so none waits for a frame that never comes.</summary>
    public void Dispose()
    {
        Tick();
        for (int i = 0; i < _stores.Count; i++)
        {
            var s = _stores[i];
            if (s.IsDirty) Log.Error($"Preference changes are not on disk, the last write to '{s.FilePath}' failed");
            s._frameSavers--;
        }
        _stores.Clear();
    }
}

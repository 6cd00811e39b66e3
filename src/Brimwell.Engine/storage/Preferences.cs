using System.Globalization;
using System.Text.Json;

namespace Brimwell.Platform.Storage;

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

    /// <summary>There was nothing at all on disk when the store opened: no file, no backup, nothing unreadable or damaged.</summary>
    bool StartedEmpty => true;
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
/// Each write keeps the previous good generation beside the file ("NAME.bak"), and a file that
/// fails to load falls back to it; a damaged file is renamed "NAME.damaged-YYYYMMDD-HHMMSS", never
/// deleted. A file that cannot be read at all (permissions, a folder in its place) is left alone:
/// the store runs on defaults and writes nothing for the rest of the run.
/// A store on its own writes every change at once. Once a running game holds it
/// (<see cref="PreferencesAutoSave"/>), changes are collected and written once at the end of the
/// frame, and at once on pause, quit and crash: a round end changes ten values in one frame, and
/// ten flushed writes were a visible hitch.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    // As roomy as the writer's copy of it: a key set for the first time in play does not grow it.
    internal readonly Dictionary<string, PrefEntry> _values = new(SnapshotCapacity, StringComparer.Ordinal);
    volatile bool _dirty;
    bool _failing, _readOnly, _toldReadOnly;
    // A backup the game cannot read is not replaced either.
    bool _backupUnreadable;
    // What the file on disk holds, so a write knows whether to keep it as the backup.
    DiskFile _disk;
    enum DiskFile : byte { None, Good, PartlyDamaged }
    // Running games that write this store at their frame ends.
    internal int _frameSavers;
    // Files written so far (tests count them).
    internal int _writes;

    protected PreferenceStoreBase(string path)
    {
        FilePath = Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path)));
    }

    public string FilePath { get; }

    public const string BackupSuffix = ".bak";
    public const string DamagedInfix = AtomicFile.DamagedInfix;

    /// <summary>Where the previous good generation is kept.</summary>
    public string BackupPath => FilePath + BackupSuffix;

    /// <summary>The file could not be read: changes stay in memory and nothing is written over it this run.</summary>
    public bool IsReadOnly => _readOnly;

    public bool StartedEmpty { get; private set; }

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
    /// Writes the file now, atomically, keeping the one it replaces as the backup. A failing disk is
    /// logged once, not on every retry; the changes stay pending, and the log says when a later write
    /// gets them through. A read-only store only says, once, that its changes will not be kept.
    /// </summary>
    public void Save()
    {
        if (_readOnly)
        {
            if (!_toldReadOnly) Log.Warning($"Preference changes are kept only until the game closes: '{FilePath}' could not be read, so it is not written over");
            _toldReadOnly = true;
            _dirty = false;
            return;
        }
        // What the writer thread still holds is older than this: let it land first.
        _background?.WaitIdle();
        lock (_writeGate)
        {
            if (Write(_values, StoredEntries, ++_generation)) _dirty = false;
        }
    }

    // Serialises and writes one state of the store; false (logged once) when the disk refused it.
    bool Write(Dictionary<string, PrefEntry> values, Dictionary<string, string> stored, long generation)
    {
        // A newer state is on the disk already.
        if (generation <= _writtenGeneration) return true;
        try
        {
            byte[] bytes = Serialize(values, stored);
            // A partly damaged file is kept for the player under its own name, not as the backup.
            if (_disk == DiskFile.PartlyDamaged && !AtomicFile.MoveAside(FilePath, out _)) throw new IOException($"'{FilePath}' could not be moved aside");
            AtomicFile.WriteAllBytes(FilePath, bytes, _disk == DiskFile.Good && !_backupUnreadable ? BackupPath : null);
            _disk = DiskFile.Good;
            _writes++;
            _writtenGeneration = generation;
            if (_failing) Log.Info($"Preferences saved to '{FilePath}' again");
            _failing = false;
            return true;
        }
        catch (Exception e)
        {
            if (!File.Exists(FilePath)) _disk = DiskFile.None;
            if (!_failing) Log.Warning($"Preferences could not be saved to '{FilePath}' (kept for the next try): {e.Message}");
            _failing = true;
            return false;
        }
    }

    /// <summary>Writes the file if something changed since the last write; free otherwise.</summary>
    public void Flush()
    {
        if (_dirty) Save();
    }

    // ---- writing off the frame ----

    // The writer thread of the running game, while one holds this store; null writes on the caller's thread.
    BackgroundWrites _background;
    readonly object _writeGate = new(), _snapshotGate = new();
    // The state the writer thread writes next, copied at a frame end so the game may change values meanwhile.
    readonly Dictionary<string, PrefEntry> _snapshotValues = new(SnapshotCapacity, StringComparer.Ordinal);
    Dictionary<string, string> _snapshotStored;
    long _generation, _snapshotGeneration, _writtenGeneration;
    // Room for every key the game keeps, so copying the state never grows a table during play.
    const int SnapshotCapacity = 256;

    /// <summary>The entries read from the file that no one asked for yet, written back as they are (null: none kept).</summary>
    internal virtual Dictionary<string, string> StoredEntries => null;

    internal void UseBackground(BackgroundWrites writes)
    {
        _background = writes;
        if (writes == null) return;
        // Made when the store is handed over, not at its first write in play.
        _writer ??= new SnapshotWrite(this);
        if (StoredEntries != null) _snapshotStored ??= new Dictionary<string, string>(SnapshotCapacity, StringComparer.Ordinal);
    }

    /// <summary>
    /// At a frame end: copies what changed into the writer's buffer and hands the write to the
    /// writer thread, allocating nothing. While the writer still writes the previous copy, the change
    /// waits for the next frame end.
    /// </summary>
    internal void FlushInBackground()
    {
        if (!_dirty) return;
        if (_background == null || _readOnly) { Save(); return; }
        if (!Monitor.TryEnter(_snapshotGate)) return;
        try
        {
            _snapshotValues.Clear();
            foreach (var kv in _values) _snapshotValues[kv.Key] = kv.Value;
            var stored = StoredEntries;
            if (stored != null)
            {
                _snapshotStored.Clear();
                foreach (var kv in stored) _snapshotStored[kv.Key] = kv.Value;
            }
            _snapshotGeneration = ++_generation;
            _dirty = false;
        }
        finally { Monitor.Exit(_snapshotGate); }
        _background.Post(_writer);
    }

    SnapshotWrite _writer;

    sealed class SnapshotWrite : IBackgroundWrite
    {
        readonly PreferenceStoreBase _store;
        public SnapshotWrite(PreferenceStoreBase store) => _store = store;

        public void WriteNow()
        {
            var s = _store;
            lock (s._snapshotGate)
            lock (s._writeGate)
            {
                // A failed write leaves the change pending: the next frame end tries again.
                if (!s.Write(s._snapshotValues, s._snapshotStored, s._snapshotGeneration)) s._dirty = true;
            }
        }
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

    /// <summary>
    /// Loads the file. Missing: the backup if there is one, else an empty store. Unreadable: an empty,
    /// read-only store and one error. Damaged: moved aside, the backup instead, one warning.
    /// </summary>
    protected void Load()
    {
        AtomicFile.CleanTemps(FilePath);
        StartedEmpty = false;
        switch (Read(FilePath, out byte[] bytes, out string why))
        {
            case ReadResult.Missing:
                if (Read(BackupPath, out byte[] backup, out why) == ReadResult.Missing) { StartedEmpty = true; OnEmpty(); return; }
                if (backup != null && TryUse(backup, out _))
                    Log.Warning($"Preferences file '{FilePath}' is missing; its last good copy '{BackupPath}' was used");
                else
                {
                    if (backup == null) { _backupUnreadable = true; OnEmpty(); }
                    Log.Warning($"Preferences file '{FilePath}' is missing and its backup '{BackupPath}' is not usable ({why ?? "damaged"}); starting from defaults");
                }
                return;
            case ReadResult.Unreadable:
                _readOnly = true;
                OnEmpty();
                Log.Error($"Preferences file '{FilePath}' cannot be read ({why}). The game runs on defaults and leaves the file as it is: fix its permissions and start the game again");
                return;
        }
        string damage;
        try
        {
            _disk = Deserialize(Strip(bytes)) ? DiskFile.Good : DiskFile.PartlyDamaged;
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Clear();
            damage = e.Message;
        }
        if (!AtomicFile.MoveAside(FilePath, out string aside))
        {
            // It stays where it is, so nothing may write over it.
            _readOnly = true;
            OnEmpty();
            Log.Error($"Preferences file '{FilePath}' is corrupt ({damage}) and could not be moved aside; the game runs on defaults and leaves it as it is");
            return;
        }
        var found = Read(BackupPath, out byte[] bak, out why);
        _backupUnreadable = found == ReadResult.Unreadable;
        if (found == ReadResult.Read && TryUse(bak, out _))
            Log.Warning($"Preferences file '{FilePath}' is corrupt ({damage}); it was moved to '{aside}' and its last good copy '{BackupPath}' is used");
        else
            Log.Warning($"Preferences file '{FilePath}' is corrupt ({damage}) and was moved to '{aside}'; " +
                (found == ReadResult.Missing ? "there is no backup, so the store starts from defaults" : $"its backup is not usable either ({why ?? "damaged"}), so the store starts from defaults"));
    }

    enum ReadResult : byte { Missing, Read, Unreadable }

    static ReadResult Read(string path, out byte[] bytes, out string why)
    {
        bytes = null;
        why = null;
        if (!File.Exists(path) && !Directory.Exists(path)) return ReadResult.Missing;
        try
        {
            bytes = File.ReadAllBytes(path);
            return ReadResult.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return ReadResult.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = Directory.Exists(path) ? "a folder stands in its place" : e.Message;
            return ReadResult.Unreadable;
        }
    }

    // The backup as the store's content; the file itself is gone, so the next write does not replace the backup.
    bool TryUse(byte[] bytes, out string damage)
    {
        try
        {
            Deserialize(Strip(bytes));
            _disk = DiskFile.None;
            damage = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Clear();
            damage = e.Message;
            return false;
        }
    }

    void Clear()
    {
        _values.Clear();
        OnDeletedAll();
        OnEmpty();
    }

    // Text editors like to add a UTF-8 byte-order mark.
    static byte[] Strip(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;

    /// <summary>Stores whose entries are decoded on first use find them here.</summary>
    internal virtual bool TryLoadStored(string key, out PrefEntry e) { e = default; return false; }
    internal virtual void OnSet(string key) { }
    internal virtual void OnDeleted(string key) { }
    internal virtual void OnDeletedAll() { }
    internal virtual void OnEmpty() { }
    internal abstract byte[] Serialize(Dictionary<string, PrefEntry> values, Dictionary<string, string> stored);
    /// <summary>Fills the store from a file; false when some entries were bad and dropped, an exception when the whole file is unusable.</summary>
    internal abstract bool Deserialize(byte[] bytes);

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

    internal override byte[] Serialize(Dictionary<string, PrefEntry> values, Dictionary<string, string> stored)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var e = values[key];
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

    // Hand edits: a trailing comma or a comment is not worth losing the settings over.
    static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Entry by entry: a bad entry is dropped with a warning naming it, the others are kept.</summary>
    internal override bool Deserialize(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        var loaded = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        HashSet<string> twice = null;
        bool clean = true;
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(prop.Name)) { (twice ??= new(StringComparer.Ordinal)).Add(prop.Name); continue; }
            string why = TryEntry(prop.Value, out var entry);
            if (why == null) { loaded[prop.Name] = entry; continue; }
            Log.Warning($"Preference '{prop.Name}' in '{FilePath}' was dropped: {why}");
            clean = false;
        }
        // Of two entries under one key neither can be trusted.
        if (twice != null)
            foreach (var name in twice)
            {
                loaded.Remove(name);
                Log.Warning($"Preference '{name}' in '{FilePath}' was dropped: it appears more than once");
                clean = false;
            }
        foreach (var kv in loaded) _values[kv.Key] = kv.Value;
        return clean;
    }

    // Null when the entry is good.
    static string TryEntry(JsonElement value, out PrefEntry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object) return "it is not an object";
        string found = null;
        foreach (var v in value.EnumerateObject())
        {
            if (found != null) return "it holds more than one value";
            if (!TryKind(v.Name, out var kind)) return $"its kind '{v.Name}' is unknown";
            found = v.Name;
            try
            {
                entry = kind switch
                {
                    PrefKind.Int => new PrefEntry(kind, v.Value.GetInt32(), null),
                    PrefKind.Long => new PrefEntry(kind, v.Value.GetInt64(), null),
                    PrefKind.Bool => new PrefEntry(kind, v.Value.GetBoolean() ? 1 : 0, null),
                    PrefKind.String => new PrefEntry(kind, 0, v.Value.GetString() ?? ""),
                    _ => new PrefEntry(kind, BitConverter.SingleToInt32Bits(ReadFloat(v.Value)), null),
                };
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
            {
                return $"its {v.Name} value is not valid";
            }
        }
        return found == null ? "it holds no value" : null;
    }

    static float ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // Only what the writer puts there: NaN and the infinities.
            float f = float.Parse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture);
            if (float.IsFinite(f)) throw new FormatException();
            return f;
        }
        float g = v.GetSingle();
        if (!float.IsFinite(g)) throw new FormatException();
        return g;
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

    BackgroundWrites _background;

    public PreferencesAutoSave(params PreferenceStoreBase[] stores)
    {
        if (stores != null) foreach (var s in stores) Add(s);
    }

    /// <summary>From now on the frame ends only copy the changes; this writer's thread writes them.</summary>
    public void WriteInBackground(BackgroundWrites writes)
    {
        _background = writes;
        for (int i = 0; i < _stores.Count; i++) _stores[i].UseBackground(writes);
    }

    /// <summary>From now on the store's changes wait for this system.</summary>
    public void Add(PreferenceStoreBase store)
    {
        if (store == null || _stores.Contains(store)) return;
        _stores.Add(store);
        store._frameSavers++;
        store.UseBackground(_background);
    }

    /// <summary>The engine's system (made and registered on first use) now writes these stores; stores that are not file-backed are skipped.</summary>
    public static PreferencesAutoSave Install(Engine engine, params IPreferenceStore[] stores)
    {
        var sys = engine.GetOrCreate(static e =>
        {
            var made = new PreferencesAutoSave();
            // A host that writes off the frame registered its writer before the game was built.
            var writes = e.Get<BackgroundWrites>();
            if (writes != null) made.WriteInBackground(writes);
            e.AddSystem(FramePhase.EndOfFrame, made);
            return made;
        });
        if (stores != null) foreach (var s in stores) if (s is PreferenceStoreBase b) sys.Add(b);
        return sys;
    }

    public void Tick()
    {
        for (int i = 0; i < _stores.Count; i++) _stores[i].FlushInBackground();
    }

    /// <summary>Everything on disk before returning: what the writer thread holds, then what is still pending.</summary>
    public void FlushNow()
    {
        _background?.WaitIdle();
        for (int i = 0; i < _stores.Count; i++) _stores[i].Flush();
    }

    /// <summary>Writes what is pending and hands the stores back to writing each change at once, so none waits for a frame that never comes.</summary>
    public void Dispose()
    {
        FlushNow();
        for (int i = 0; i < _stores.Count; i++)
        {
            var s = _stores[i];
            s.UseBackground(null);
            if (s.IsDirty) Log.Error($"Preference changes are not on disk, the last write to '{s.FilePath}' failed");
            s._frameSavers--;
        }
        _stores.Clear();
    }
}

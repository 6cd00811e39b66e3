using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brimwell.Platform.Storage;

/// <summary>
/// The tamper-resistant store. Keys are stored as keyed hashes, values obfuscated with a keystream
/// tied to their key, and every entry carries an HMAC-SHA256 tag over key, kind and value.
/// Keys derive from the secret (a setting) and a random salt made once per install.
/// An entry that fails its check reads as missing and is reported once. Since version 2 the file
/// also carries a tag over its salt and all its entries, so a file damaged anywhere (an entry
/// emptied, the salt changed) is refused as a whole and the backup is used; version 1 files load
/// as they are and are written as version 2 next time.
/// </summary>
public sealed class SecurePreferences : PreferenceStoreBase
{
    public const string DefaultFileName = "preferences.secure.json";

    // Set once for the program; a flow (a test) may change it for itself alone.
    static readonly FlowLocal<string> s_defaultSecret = FlowLocal<string>.FromProcess();

    /// <summary>The build's secret, from the build settings (<see cref="BuildSettings"/>); a constructor argument overrides it.</summary>
    public static string DefaultSecret { get => s_defaultSecret.Value; set => s_defaultSecret.Value = value; }

    const string Format = "brimwell-secure-preferences";
    const int Version = 2;
    const int TagSize = 32;

    readonly byte[] _secret;
    byte[] _salt, _keyHashKey, _streamKey, _macKey, _fileKey;
    // Entries read from the file that nobody asked for yet, by hashed key.
    readonly Dictionary<string, string> _stored = new(StringComparer.Ordinal);
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _storedByChars;
    // Keys known to be absent, so that asking again costs no hashing; room for every key the game has.
    readonly HashSet<string> _absent = new(64, StringComparer.Ordinal);
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public SecurePreferences() : this(Path.Combine(UserData.ConfigDir, DefaultFileName)) { }

    public SecurePreferences(string path, string secret = null) : base(path)
    {
        secret = string.IsNullOrEmpty(secret) ? DefaultSecret : secret;
        if (string.IsNullOrEmpty(secret)) throw new InvalidOperationException("The preferences secret of the build is not set");
        _secret = Encoding.UTF8.GetBytes(secret);
        _storedByChars = _stored.GetAlternateLookup<ReadOnlySpan<char>>();
        Load();
    }

    internal override void OnEmpty() => UseSalt(RandomNumberGenerator.GetBytes(16));

    void UseSalt(byte[] salt)
    {
        _salt = salt;
        byte[] master = Master(salt);
        _fileKey = HMACSHA256.HashData(master, "file"u8);
        _keyHashKey = HMACSHA256.HashData(master, "key"u8);
        _streamKey = HMACSHA256.HashData(master, "stream"u8);
        _macKey = HMACSHA256.HashData(master, "mac"u8);
    }

    // A stored key's name: the first 18 bytes of its keyed hash in URL-safe base64, 24 characters.
    const int HashedKeyLength = 24;

    string HashKey(string key)
    {
        Span<char> name = stackalloc char[HashedKeyLength];
        HashKey(key, name);
        return new string(name);
    }

    // Written into the caller's characters, so the first look for a key in play allocates nothing.
    void HashKey(string key, Span<char> name)
    {
        int max = Encoding.UTF8.GetMaxByteCount(key.Length);
        Span<byte> utf8 = max <= 256 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(key, utf8);
        Span<byte> mac = stackalloc byte[TagSize];
        HMACSHA256.HashData(_keyHashKey, utf8[..n], mac);
        Convert.TryToBase64Chars(mac[..18], name, out _);
        for (int i = 0; i < name.Length; i++)
            name[i] = name[i] switch { '+' => '-', '/' => '_', var c => c };
    }

    internal override bool TryLoadStored(string key, out PrefEntry e)
    {
        e = default;
        if (_absent.Contains(key)) return false;
        Span<char> hk = stackalloc char[HashedKeyLength];
        HashKey(key, hk);
        if (!_storedByChars.Remove(hk, out _, out var blob)) { _absent.Add(key); return false; }
        if (TryDecode(key, blob, out e)) return true;
        _absent.Add(key);
        if (_warned.Add(key)) Log.Warning($"Preference '{key}' failed its integrity check and was ignored");
        return false;
    }

    internal override void OnSet(string key) => _absent.Remove(key);

    internal override void OnDeleted(string key) => _absent.Add(key);

    internal override void OnDeletedAll()
    {
        _stored.Clear();
        _absent.Clear();
    }

    bool TryDecode(string key, string blob, out PrefEntry e)
    {
        e = default;
        byte[] raw;
        try { raw = Convert.FromBase64String(blob); } catch (FormatException) { return false; }
        if (raw.Length < 1 + TagSize) return false;
        int n = raw.Length - TagSize;
        byte[] plain = new byte[n];
        Xor(key, raw.AsSpan(0, n), plain);
        byte[] tag = Tag(key, plain);
        if (!CryptographicOperations.FixedTimeEquals(tag, raw.AsSpan(n, TagSize))) return false;
        var kind = (PrefKind)plain[0];
        var body = plain.AsSpan(1);
        switch (kind)
        {
            case PrefKind.Int when body.Length == 4: e = new PrefEntry(kind, BitConverter.ToInt32(body), null); return true;
            case PrefKind.Float when body.Length == 4: e = new PrefEntry(kind, BitConverter.ToInt32(body), null); return true;
            case PrefKind.Long when body.Length == 8: e = new PrefEntry(kind, BitConverter.ToInt64(body), null); return true;
            case PrefKind.Bool when body.Length == 1: e = new PrefEntry(kind, body[0] != 0 ? 1 : 0, null); return true;
            case PrefKind.String: e = new PrefEntry(kind, 0, Encoding.UTF8.GetString(body)); return true;
            default: return false;
        }
    }

    string Encode(string key, in PrefEntry e)
    {
        byte[] plain = e.Kind switch
        {
            PrefKind.Int or PrefKind.Float => Concat(new[] { (byte)e.Kind }, BitConverter.GetBytes((int)e.Bits)),
            PrefKind.Long => Concat(new[] { (byte)e.Kind }, BitConverter.GetBytes(e.Bits)),
            PrefKind.Bool => new[] { (byte)e.Kind, (byte)(e.Bits != 0 ? 1 : 0) },
            _ => Concat(new[] { (byte)e.Kind }, Encoding.UTF8.GetBytes(e.Text ?? "")),
        };
        byte[] raw = new byte[plain.Length + TagSize];
        Xor(key, plain, raw.AsSpan(0, plain.Length));
        Tag(key, plain).CopyTo(raw, plain.Length);
        return Convert.ToBase64String(raw);
    }

    // The tag binds the value to its key, so an entry copied under another key fails too.
    byte[] Tag(string key, byte[] plain)
    {
        byte[] k = Encoding.UTF8.GetBytes(key);
        byte[] msg = new byte[k.Length + 1 + plain.Length];
        k.CopyTo(msg, 0);
        plain.CopyTo(msg, k.Length + 1);
        return HMACSHA256.HashData(_macKey, msg);
    }

    void Xor(string key, ReadOnlySpan<byte> src, Span<byte> dst)
    {
        byte[] k = Encoding.UTF8.GetBytes(key);
        byte[] input = new byte[k.Length + 4];
        k.CopyTo(input, 4);
        for (int block = 0, pos = 0; pos < src.Length; block++)
        {
            BitConverter.TryWriteBytes(input.AsSpan(0, 4), block);
            byte[] stream = HMACSHA256.HashData(_streamKey, input);
            for (int i = 0; i < stream.Length && pos < src.Length; i++, pos++) dst[pos] = (byte)(src[pos] ^ stream[i]);
        }
    }

    internal override Dictionary<string, string> StoredEntries => _stored;

    internal override byte[] Serialize(Dictionary<string, PrefEntry> values, Dictionary<string, string> stored)
    {
        // Everything known: decoded values re-encoded, untouched entries passed through as they were.
        var entries = stored == null ? new SortedDictionary<string, string>(StringComparer.Ordinal) : new SortedDictionary<string, string>(stored, StringComparer.Ordinal);
        foreach (var kv in values) entries[HashKey(kv.Key)] = Encode(kv.Key, kv.Value);
        string salt = Convert.ToBase64String(_salt);
        var check = new FileCheck(_fileKey, salt);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("salt", salt);
            w.WriteStartObject("entries");
            foreach (var kv in entries)
            {
                w.WriteString(kv.Key, kv.Value);
                check.Add(kv.Key, kv.Value);
            }
            w.WriteEndObject();
            w.WriteString("check", check.Finish());
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal override bool Deserialize(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != Format)
            throw new FormatException("not a preferences file");
        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version is < 1 or > Version)
            throw new FormatException("unknown version");
        if (!root.TryGetProperty("salt", out var s) || s.ValueKind != JsonValueKind.String) throw new FormatException("no salt");
        string saltText = s.GetString();
        byte[] salt = Convert.FromBase64String(saltText);
        if (salt.Length < 8) throw new FormatException("bad salt");
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object) throw new FormatException("no entries");
        var check = version >= 2 ? new FileCheck(HMACSHA256.HashData(Master(salt), "file"u8), saltText) : null;
        var loaded = new Dictionary<string, string>(StringComparer.Ordinal);
        string last = null;
        foreach (var p in entries.EnumerateObject())
        {
            if (check != null)
            {
                // Written sorted and once each: anything else was not written by the game.
                if (p.Value.ValueKind != JsonValueKind.String || (last != null && string.CompareOrdinal(last, p.Name) >= 0))
                    throw new FormatException("the entries are damaged");
                last = p.Name;
                check.Add(p.Name, p.Value.GetString());
            }
            loaded[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : "";
        }
        if (check != null)
        {
            int props = 0;
            foreach (var _ in root.EnumerateObject()) props++;
            if (props != 5 || !root.TryGetProperty("check", out var c) || c.ValueKind != JsonValueKind.String || !check.Matches(c.GetString()))
                throw new FormatException("the file failed its check");
        }
        UseSalt(salt);
        foreach (var kv in loaded) _stored[kv.Key] = kv.Value;
        return true;
    }

    byte[] Master(byte[] salt) => HMACSHA256.HashData(_secret, Concat(Encoding.UTF8.GetBytes("install:"), salt));

    /// <summary>The tag over the salt and every entry in file order, each length-prefixed so no two files share one.</summary>
    sealed class FileCheck
    {
        readonly IncrementalHash _mac;

        public FileCheck(byte[] macKey, string salt)
        {
            _mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, macKey);
            Part("file");
            Part(salt);
        }

        public void Add(string name, string value) { Part(name); Part(value); }

        public string Finish() => Convert.ToBase64String(_mac.GetHashAndReset());

        public bool Matches(string stored)
        {
            byte[] mine = _mac.GetHashAndReset();
            byte[] theirs;
            try { theirs = Convert.FromBase64String(stored ?? ""); } catch (FormatException) { return false; }
            return CryptographicOperations.FixedTimeEquals(mine, theirs);
        }

        void Part(string text)
        {
            byte[] b = Encoding.UTF8.GetBytes(text ?? "");
            Span<byte> len = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(len, b.Length);
            _mac.AppendData(len);
            _mac.AppendData(b);
        }
    }

    static byte[] Concat(byte[] a, byte[] b)
    {
        var r = new byte[a.Length + b.Length];
        a.CopyTo(r, 0);
        b.CopyTo(r, a.Length);
        return r;
    }
}

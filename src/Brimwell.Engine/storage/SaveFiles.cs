using System.Collections.Concurrent;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Brimwell.Platform.Storage;

/// <summary>Any failure to read a save file: missing, truncated, damaged, wrong password, wrong value kind, read past the end.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>Writes and reads one record type as a sequence of values.</summary>
public interface ISaveSerializer<T>
{
    void Write(SaveFileWriter writer, T value);
    T Read(SaveFileReader reader);
}

/// <summary>
/// A save-file name with its options, e.g. "SavedLevel.sv?encrypt=true&amp;encryptiontype=obfuscate&amp;password=XXXX".
/// </summary>
public sealed class SaveFileSettings
{
    public string Path { get; private set; }
    public bool Encrypt { get; private set; }
    public string EncryptionType { get; private set; } = "obfuscate";
    public string Password { get; private set; } = "";

    public static SaveFileSettings Parse(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A save file name is required.", nameof(name));
        var s = new SaveFileSettings();
        int q = name.IndexOf('?');
        s.Path = q < 0 ? name : name.Substring(0, q);
        if (s.Path.Length == 0) throw new ArgumentException($"Save file name '{name}' has no path.", nameof(name));
        if (q >= 0)
        {
            foreach (var part in name.Substring(q + 1).Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                string key = Uri.UnescapeDataString(eq < 0 ? part : part.Substring(0, eq)).Trim().ToLowerInvariant();
                string value = eq < 0 ? "" : Uri.UnescapeDataString(part.Substring(eq + 1));
                switch (key)
                {
                    case "encrypt":
                        if (!bool.TryParse(value, out bool enc)) throw new ArgumentException($"Save file option encrypt='{value}' is not true or false.", nameof(name));
                        s.Encrypt = enc;
                        break;
                    case "encryptiontype":
                        string t = value.ToLowerInvariant();
                        if (t != "obfuscate" && t != "aes") throw new ArgumentException($"Unknown save file encryption type '{value}'.", nameof(name));
                        s.EncryptionType = t;
                        break;
                    case "password":
                        s.Password = value;
                        break;
                    default:
                        throw new ArgumentException($"Unknown save file option '{key}'.", nameof(name));
                }
            }
        }
        if (s.Encrypt && s.Password.Length == 0) throw new ArgumentException("An encrypted save file needs a password.", nameof(name));
        return s;
    }

    /// <summary>The file on disk: relative names live in <see cref="UserData.StateDir"/>; full paths are taken as they are.</summary>
    public string ResolvePath()
    {
        foreach (var seg in Path.Split('/', '\\'))
            if (seg == "..") throw new ArgumentException($"Save file name '{Path}' leaves its folder.");
        if (System.IO.Path.IsPathFullyQualified(Path)) return System.IO.Path.GetFullPath(Path);
        if (System.IO.Path.IsPathRooted(Path)) throw new ArgumentException($"Save file name '{Path}' must be relative to the save folder.");
        string root = System.IO.Path.GetFullPath(UserData.StateDir);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, Path));
        string prefix = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) throw new ArgumentException($"Save file name '{Path}' leaves its folder.");
        return full;
    }
}

/// <summary>
/// The save-file library: typed value sequences in a file, optionally encrypted with a password.
/// File: "BRSV", version, flags, then the body (payload + SHA-256 of the payload); encrypted files
/// hold salt, IV, the AES-CBC body and an HMAC-SHA256 over all of it, keys from PBKDF2(password, salt).
/// </summary>
public static class SaveFiles
{
    internal static readonly byte[] Magic = "BRSV"u8.ToArray();
    internal const byte Version = 1;
    internal const byte FlagEncrypted = 1;
    internal const int HeaderSize = 6, HashSize = 32, SaltSize = 16, IvSize = 16;
    internal const int Iterations = 20000;

    // How a type is written is a fact about the type, the same for every running game: shared, thread-safe.
    static readonly ConcurrentDictionary<Type, object> _serializers = new();
    // PBKDF2 is slow on purpose: the keys of a password are derived once and its salt is kept for
    // later writes (each write still has a fresh IV), so a save during play costs little.
    // Keys are a pure function of password and salt, so engines share them; one entry per password,
    // thread-safe since keys are also prepared on a worker thread.
    sealed record DerivedKeys(string Password, byte[] Salt, byte[] Keys);
    static readonly ConcurrentDictionary<string, DerivedKeys> _cached = new(StringComparer.Ordinal);

    public static void RegisterSerializer<T>(ISaveSerializer<T> serializer) =>
        _serializers[typeof(T)] = serializer ?? throw new ArgumentNullException(nameof(serializer));

    public static void UnregisterSerializer<T>() => _serializers.TryRemove(typeof(T), out _);

    internal static ISaveSerializer<T> SerializerFor<T>() =>
        _serializers.TryGetValue(typeof(T), out var s) ? (ISaveSerializer<T>)s
            : throw new SaveFileException($"No save serializer is registered for {typeof(T).Name}.");

    public static SaveFileWriter OpenWrite(string name) => new SaveFileWriter(name);
    public static SaveFileReader OpenRead(string name) => new SaveFileReader(name);

    public static string ResolvePath(string name) => SaveFileSettings.Parse(name).ResolvePath();

    public static bool Exists(string name) => File.Exists(ResolvePath(name));

    public static void Delete(string name)
    {
        string path = ResolvePath(name);
        if (File.Exists(path)) File.Delete(path);
    }

    internal static byte[] DeriveKeys(string password, ReadOnlySpan<byte> salt)
    {
        if (_cached.TryGetValue(password, out var cached) && cached.Salt.AsSpan().SequenceEqual(salt)) return cached.Keys;
        var keys = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 64);
        _cached[password] = new DerivedKeys(password, salt.ToArray(), keys);
        return keys;
    }

    /// <summary>
    /// Derives the keys of an encrypted file's password on a worker thread, so that the first save
    /// in play finds them ready instead of stalling its frame. A save that comes first derives them itself.
    /// </summary>
    public static Task PrepareKeysAsync(string name)
    {
        var settings = SaveFileSettings.Parse(name);
        if (!settings.Encrypt) return Task.CompletedTask;
        string password = settings.Password;
        return Task.Run(() => KeysForWrite(password));
    }

    /// <summary>The salt and keys a write uses: those already derived for the password, else new ones.</summary>
    static DerivedKeys KeysForWrite(string password)
    {
        if (_cached.TryGetValue(password, out var cached)) return cached;
        byte[] salt = RandomNumberGenerator.GetBytes(SaltSize);
        return new DerivedKeys(password, salt, DeriveKeys(password, salt));
    }

    internal static byte[] Pack(SaveFileSettings settings, ReadOnlySpan<byte> payload)
    {
        byte[] body = new byte[payload.Length + HashSize];
        payload.CopyTo(body);
        SHA256.HashData(payload, body.AsSpan(payload.Length));
        if (!settings.Encrypt)
        {
            var file = new byte[HeaderSize + body.Length];
            WriteHeader(file, 0);
            body.CopyTo(file, HeaderSize);
            return file;
        }
        var derived = KeysForWrite(settings.Password);
        byte[] salt = derived.Salt, keys = derived.Keys, iv = RandomNumberGenerator.GetBytes(IvSize);
        byte[] cipher;
        using (var aes = Aes.Create())
        {
            aes.Key = keys.AsSpan(0, 32).ToArray();
            cipher = aes.EncryptCbc(body, iv, PaddingMode.PKCS7);
        }
        var result = new byte[HeaderSize + SaltSize + IvSize + cipher.Length + HashSize];
        WriteHeader(result, FlagEncrypted);
        salt.CopyTo(result, HeaderSize);
        iv.CopyTo(result, HeaderSize + SaltSize);
        cipher.CopyTo(result, HeaderSize + SaltSize + IvSize);
        int macAt = result.Length - HashSize;
        HMACSHA256.HashData(keys.AsSpan(32, 32), result.AsSpan(0, macAt), result.AsSpan(macAt));
        return result;
    }

    /// <summary>Checks everything before a single value is handed out; any fault is a <see cref="SaveFileException"/>.</summary>
    internal static byte[] Unpack(SaveFileSettings settings, byte[] file)
    {
        if (file.Length < HeaderSize || !file.AsSpan(0, 4).SequenceEqual(Magic)) throw new SaveFileException("Not a save file, or the file is truncated.");
        if (file[4] != Version) throw new SaveFileException($"Unknown save file version {file[4]}.");
        if ((file[5] & ~FlagEncrypted) != 0) throw new SaveFileException("The save file header is damaged.");
        bool encrypted = (file[5] & FlagEncrypted) != 0;
        if (encrypted != settings.Encrypt)
            throw new SaveFileException(encrypted ? "The save file is encrypted but no password was given." : "The save file is not encrypted.");
        ReadOnlySpan<byte> body;
        if (!encrypted)
        {
            body = file.AsSpan(HeaderSize);
        }
        else
        {
            int min = HeaderSize + SaltSize + IvSize + 16 + HashSize;
            int cipherLen = file.Length - HeaderSize - SaltSize - IvSize - HashSize;
            if (file.Length < min || cipherLen % 16 != 0) throw new SaveFileException("The save file is truncated.");
            byte[] keys = DeriveKeys(settings.Password, file.AsSpan(HeaderSize, SaltSize));
            int macAt = file.Length - HashSize;
            Span<byte> mac = stackalloc byte[HashSize];
            HMACSHA256.HashData(keys.AsSpan(32, 32), file.AsSpan(0, macAt), mac);
            if (!CryptographicOperations.FixedTimeEquals(mac, file.AsSpan(macAt)))
                throw new SaveFileException("The save file is damaged or the password is wrong.");
            try
            {
                using var aes = Aes.Create();
                aes.Key = keys.AsSpan(0, 32).ToArray();
                body = aes.DecryptCbc(file.AsSpan(HeaderSize + SaltSize + IvSize, cipherLen), file.AsSpan(HeaderSize + SaltSize, IvSize), PaddingMode.PKCS7);
            }
            catch (CryptographicException e) { throw new SaveFileException("The save file could not be decrypted.", e); }
        }
        if (body.Length < HashSize) throw new SaveFileException("The save file is truncated.");
        var payload = body.Slice(0, body.Length - HashSize);
        Span<byte> hash = stackalloc byte[HashSize];
        SHA256.HashData(payload, hash);
        if (!hash.SequenceEqual(body.Slice(body.Length - HashSize))) throw new SaveFileException("The save file is damaged (checksum mismatch).");
        return payload.ToArray();
    }

    static void WriteHeader(byte[] file, byte flags)
    {
        Magic.CopyTo(file, 0);
        file[4] = Version;
        file[5] = flags;
    }
}

internal enum SaveTag : byte { Int = 1, Bool = 2, Float = 3, Long = 4, String = 5, Int2D = 6, Record = 7, RecordEnd = 8, List = 9 }

/// <summary>
/// Collects values in memory; <see cref="Commit"/> writes the file atomically. A writer disposed
/// without a commit leaves any existing file untouched.
/// </summary>
public sealed class SaveFileWriter : IDisposable
{
    readonly SaveFileSettings _settings;
    readonly string _path;
    MemoryStream _buffer = new();

    public SaveFileWriter(string name)
    {
        _settings = SaveFileSettings.Parse(name);
        _path = _settings.ResolvePath();
    }

    public string FilePath => _path;
    public bool IsCommitted { get; private set; }

    public void Write(int value) { Tag(SaveTag.Int); Int32(value); }
    public void Write(bool value) { Tag(SaveTag.Bool); Buffer.WriteByte(value ? (byte)1 : (byte)0); }
    public void Write(float value) { Tag(SaveTag.Float); Int32(BitConverter.SingleToInt32Bits(value)); }
    public void Write(long value) { Tag(SaveTag.Long); Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, value); Buffer.Write(b); }

    /// <summary>A null string is stored as such and reads back as null.</summary>
    public void Write(string value)
    {
        Tag(SaveTag.String);
        if (value == null) { Int32(-1); return; }
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        Int32(bytes.Length);
        Buffer.Write(bytes);
    }

    /// <summary>A grid of [rows, columns], row by row.</summary>
    public void Write(int[,] grid)
    {
        Tag(SaveTag.Int2D);
        if (grid == null) { Int32(-1); Int32(-1); return; }
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        Int32(rows); Int32(cols);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) Int32(grid[r, c]);
    }

    /// <summary>A record through its registered serializer.</summary>
    public void Write<T>(T record)
    {
        var serializer = SaveFiles.SerializerFor<T>();
        Tag(SaveTag.Record);
        WriteRaw(typeof(T).FullName);
        serializer.Write(this, record);
        Tag(SaveTag.RecordEnd);
    }

    public void WriteList<T>(IList<T> list)
    {
        if (list == null) throw new ArgumentNullException(nameof(list));
        Tag(SaveTag.List);
        Int32(list.Count);
        for (int i = 0; i < list.Count; i++) Write(list[i]);
    }

    /// <summary>Writes the file (atomically) and closes the writer.</summary>
    public void Commit()
    {
        var buffer = Buffer;
        byte[] file = SaveFiles.Pack(_settings, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        AtomicFile.WriteAllBytes(_path, file);
        IsCommitted = true;
        _buffer = null;
    }

    public void Dispose() => _buffer = null;

    MemoryStream Buffer => _buffer ?? throw new InvalidOperationException("The save file writer is closed.");
    void Tag(SaveTag t) => Buffer.WriteByte((byte)t);
    void Int32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); Buffer.Write(b); }
    void WriteRaw(string s) { byte[] b = Encoding.UTF8.GetBytes(s); Int32(b.Length); Buffer.Write(b); }
}

/// <summary>
/// Reads a save file's values in the order they were written. The whole file is checked when it is
/// opened; the reader holds no file handle afterwards.
/// </summary>
public sealed class SaveFileReader : IDisposable
{
    readonly byte[] _payload;
    int _pos;
    bool _closed;

    public SaveFileReader(string name)
    {
        var settings = SaveFileSettings.Parse(name);
        string path = settings.ResolvePath();
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException($"Save file '{settings.Path}' cannot be read: {e.Message}", e);
        }
        _payload = SaveFiles.Unpack(settings, file);
    }

    /// <summary>All values have been read.</summary>
    public bool IsAtEnd => _pos >= _payload.Length;

    public int ReadInt() { Expect(SaveTag.Int); return Int32(); }
    public bool ReadBool()
    {
        Expect(SaveTag.Bool);
        byte b = Need(1)[0];
        if (b > 1) throw new SaveFileException("Save file holds a broken boolean.");
        return b == 1;
    }
    public float ReadFloat() { Expect(SaveTag.Float); return BitConverter.Int32BitsToSingle(Int32()); }
    public long ReadLong() { Expect(SaveTag.Long); return BinaryPrimitives.ReadInt64LittleEndian(Need(8)); }

    public string ReadString()
    {
        Expect(SaveTag.String);
        int len = Int32();
        if (len == -1) return null;
        return Text(len);
    }

    public int[,] ReadInt2D()
    {
        Expect(SaveTag.Int2D);
        int rows = Int32(), cols = Int32();
        if (rows == -1 && cols == -1) return null;
        // Each side on its own must fit the bytes left too: an empty grid of 0 x 2^31 costs no cells but cannot be made.
        int most = Remaining / 4;
        if (rows < 0 || cols < 0 || rows > most || cols > most || (long)rows * cols > most) throw new SaveFileException("Save file holds a broken grid.");
        var grid = new int[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) grid[r, c] = Int32();
        return grid;
    }

    public T Read<T>()
    {
        var serializer = SaveFiles.SerializerFor<T>();
        Expect(SaveTag.Record);
        int len = Int32();
        string type = Text(len);
        if (type != typeof(T).FullName) throw new SaveFileException($"Save file holds a {type} record where a {typeof(T).FullName} was expected.");
        T value;
        try { value = serializer.Read(this); }
        catch (SaveFileException) { throw; }
        catch (Exception e) { throw new SaveFileException($"Reading a {typeof(T).Name} record failed: {e.Message}", e); }
        Expect(SaveTag.RecordEnd);
        return value;
    }

    public List<T> ReadList<T>()
    {
        Expect(SaveTag.List);
        int count = Int32();
        // The smallest record is its tag, an empty type name and its end tag.
        if (count < 0 || count > Remaining / 6) throw new SaveFileException("Save file holds a broken list.");
        var list = new List<T>(count);
        for (int i = 0; i < count; i++) list.Add(Read<T>());
        return list;
    }

    public void Dispose() => _closed = true;

    int Remaining => _payload.Length - _pos;

    ReadOnlySpan<byte> Need(int n)
    {
        if (_closed) throw new InvalidOperationException("The save file reader is closed.");
        if (n < 0 || n > Remaining) throw new SaveFileException("Read past the end of the save file.");
        var span = _payload.AsSpan(_pos, n);
        _pos += n;
        return span;
    }

    void Expect(SaveTag tag)
    {
        byte t = Need(1)[0];
        if (t != (byte)tag)
            throw new SaveFileException($"Save file holds {(Enum.IsDefined(typeof(SaveTag), t) ? ((SaveTag)t).ToString() : "garbage")} where {tag} was expected.");
    }

    int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Need(4));

    string Text(int len)
    {
        if (len < 0) throw new SaveFileException("Save file holds a broken string.");
        var bytes = Need(len);
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (ArgumentException e) { throw new SaveFileException("Save file holds a broken string.", e); }
    }
}

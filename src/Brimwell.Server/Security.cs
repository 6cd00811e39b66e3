using System.Security.Cryptography;
using System.Text;

namespace Brimwell.Server;

/// <summary>Device secrets are kept only as salted PBKDF2 hashes.</summary>
public static class SecretHasher
{
    const int SaltBytes = 16, HashBytes = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string secret, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(secret, salt, iterations));
    }

    public static bool Verify(string secret, byte[] salt, byte[] hash, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(secret, salt, iterations), hash);

    static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

/// <summary>
/// Short-lived session tokens: "playerId.expiry.signature", the signature an HMAC-SHA256 of the rest
/// under the server's key, so any server holding the key checks a token without the database.
/// </summary>
public sealed class SessionTokens
{
    readonly byte[] _key;
    readonly TimeProvider _clock;
    readonly TimeSpan _lifetime;

    public SessionTokens(byte[] key, TimeSpan lifetime, TimeProvider clock)
    {
        if (key == null || key.Length < 32) throw new ArgumentException("The token key needs at least 32 bytes.", nameof(key));
        _key = key;
        _lifetime = lifetime;
        _clock = clock;
    }

    public (string Token, long ExpiresAt) Issue(string playerId)
    {
        long expires = _clock.GetUtcNow().Add(_lifetime).ToUnixTimeSeconds();
        string body = playerId + "." + expires.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (body + "." + Sign(body), expires);
    }

    /// <summary>The player the token names, or null when it is malformed, forged or expired.</summary>
    public string Validate(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        int last = token.LastIndexOf('.');
        if (last <= 0) return null;
        string body = token[..last];
        byte[] given;
        try { given = Base64UrlDecode(token[(last + 1)..]); }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(given, HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body)))) return null;
        int dot = body.IndexOf('.');
        if (dot <= 0 || !long.TryParse(body[(dot + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long expires)) return null;
        if (_clock.GetUtcNow().ToUnixTimeSeconds() >= expires) return null;
        return body[..dot];
    }

    string Sign(string body) => Base64UrlEncode(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body)));

    static string Base64UrlEncode(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] Base64UrlDecode(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    /// <summary>
    /// The key from configuration (base64), else from "token.key" in the data folder, made there on
    /// first start with owner-only permissions. Servers sharing a database must share the key too.
    /// </summary>
    public static byte[] LoadKey(string configured, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var k = Convert.FromBase64String(configured.Trim());
            if (k.Length < 32) throw new InvalidOperationException("Brimwell:TokenKey must be at least 32 bytes of base64.");
            return k;
        }
        string path = Path.Combine(dataDir, "token.key");
        if (File.Exists(path)) return Convert.FromBase64String(File.ReadAllText(path).Trim());
        Directory.CreateDirectory(dataDir);
        var key = RandomNumberGenerator.GetBytes(32);
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            fs.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
            fs.Flush(true);
        }
        try
        {
            // Two servers starting at once: the first rename wins and both use its key.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException)
        {
            File.Delete(temp);
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        return key;
    }
}

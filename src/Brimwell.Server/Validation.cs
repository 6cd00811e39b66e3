using System.Globalization;
using System.Text.RegularExpressions;

namespace Brimwell.Server;

/// <summary>What the server accepts. Each check returns null when the value is fine, else what is wrong with it.</summary>
public static partial class Validation
{
    public const int MaxNameLength = 24;
    public const int MaxEventsPerBatch = 100;
    public const int MaxAttributes = 20;
    public const int MaxCrashTextLength = 64 * 1024;

    [GeneratedRegex("^[A-Za-z0-9_-]{16,64}$")] private static partial Regex PlayerIdPattern();
    [GeneratedRegex("^[A-Za-z0-9_.:-]{1,64}$")] private static partial Regex IdentifierPattern();
    [GeneratedRegex("^[0-9]{1,12}$")] private static partial Regex DecimalPattern();

    public static string PlayerId(string id) =>
        id != null && PlayerIdPattern().IsMatch(id) ? null : "playerId must be 16 to 64 letters, digits, '-' or '_'";

    public static string Secret(string secret) =>
        secret != null && secret.Length >= 16 && secret.Length <= 128 ? null : "secret must be 16 to 128 characters";

    /// <summary>A display name: 1 to 24 characters after trimming, no control or format characters.</summary>
    public static string Name(string name, out string clean)
    {
        clean = name?.Trim();
        if (string.IsNullOrEmpty(clean)) return "name is required";
        // A lone surrogate cannot be normalised (or shown).
        try { clean = clean.Normalize(); }
        catch (ArgumentException) { return "name has characters that cannot be shown"; }
        var info = new StringInfo(clean);
        if (info.LengthInTextElements > MaxNameLength || clean.Length > MaxNameLength * 4) return $"name must be at most {MaxNameLength} characters";
        foreach (char ch in clean)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return "name has characters that cannot be shown";
        }
        return null;
    }

    public static string Board(string board) =>
        Brimwell.Platform.Services.ServerBoards.IsKnown(board) ? null : "board must be one of " + string.Join(", ", Brimwell.Platform.Services.ServerBoards.All);

    public static string Score(long value) =>
        value >= 0 && value <= int.MaxValue ? null : $"score must be a whole number from 0 to {int.MaxValue}";

    /// <summary>"BestScore" player data: decimal digits only, no sign, within the score range.</summary>
    public static string DecimalScore(string text, out long value)
    {
        value = 0;
        if (text == null || !DecimalPattern().IsMatch(text) || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
            return "value must be decimal digits";
        return Score(value);
    }

    public static string Identifier(string what, string id) =>
        id != null && IdentifierPattern().IsMatch(id) ? null : $"{what} must be 1 to 64 letters, digits or '_.:-'";

    public static string Progress(double p) =>
        double.IsFinite(p) && p >= 0 && p <= 100 ? null : "progress must be from 0 to 100";

    public static string ClientId(string what, string id) =>
        Guid.TryParseExact(id ?? "", "N", out _) || Guid.TryParseExact(id ?? "", "D", out _) ? null : $"{what} must be a GUID";

    public static string Attribute(string key, string value)
    {
        if (Identifier("attribute name", key) is string bad) return bad;
        return value != null && value.Length <= 256 ? null : "attribute values must be at most 256 characters";
    }

    /// <summary>Friend codes are shown in capitals; players may type them in any case, with spaces or a dash.</summary>
    public static string NormaliseFriendCode(string code)
    {
        if (code == null || code.Length > 32) return null;
        Span<char> buf = stackalloc char[code.Length];
        int n = 0;
        foreach (char ch in code)
        {
            if (ch is ' ' or '-') continue;
            if (!char.IsAsciiLetterOrDigit(ch)) return null;
            buf[n++] = char.ToUpperInvariant(ch);
        }
        return n == FriendCodes.Length ? new string(buf[..n]) : null;
    }
}

public static class FriendCodes
{
    public const int Length = 8;
    // No 0/O, 1/I/L: codes are read aloud and typed by hand.
    const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";

    public static string New() => System.Security.Cryptography.RandomNumberGenerator.GetString(Alphabet, Length);
}

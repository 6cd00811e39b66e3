using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brimwell.Platform.Storage;

/// <summary>
/// Term tables, one JSON file per language ("en.json": { "Counters/Round": "Round {0}", … }).
/// The chosen language is kept in the preference "Language". A term missing from the current
/// language falls back to English; missing from both, the key itself is shown.
/// </summary>
public static class Localization
{
    public const string LanguageKey = "Language";
    public const string FallbackLanguage = "en";

    // Per flow, so each test keeps its own tables and language; the game has one flow.
    sealed class State
    {
        public readonly Dictionary<string, Dictionary<string, string>> Tables = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<string> WarnedMissing = new(StringComparer.Ordinal);
        public readonly List<string> Languages = new();
        public Dictionary<string, string> Current, Fallback;
        public IPreferenceStore Store;
        public string CurrentLanguage = FallbackLanguage;
        public Action LanguageChanged;
        // Texts of a term with two counts ("Column 3 of 8"), made once each per language.
        public readonly Dictionary<(string term, int a, int b), string> Counted = new();
    }
    static readonly FlowLocal<State> s_state = new(static () => new State());
    static State S => s_state.Value;

    /// <summary>Raised after the current language changed.</summary>
    public static event Action LanguageChanged { add => S.LanguageChanged += value; remove => S.LanguageChanged -= value; }

    /// <summary>The language codes that have a table, sorted.</summary>
    public static IReadOnlyList<string> Languages => S.Languages;

    public static string CurrentLanguage => S.CurrentLanguage;

    /// <summary>
    /// Loads every "&lt;code&gt;.json" in <paramref name="folder"/>; a broken file is skipped with a warning.
    /// The language is the stored one, else the system's when it has a table, else English.
    /// </summary>
    public static void Initialize(string folder, IPreferenceStore store, string systemLanguage = null)
    {
        S.Tables.Clear();
        S.Languages.Clear();
        S.WarnedMissing.Clear();
        S.Store = store;
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder, "*.json"))
            {
                string code = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
                try { S.Tables[code] = LoadTable(File.ReadAllBytes(file)); }
                catch (Exception e) { Log.Warning($"Localization table '{file}' is broken and was skipped: {e.Message}"); }
            }
        }
        else Log.Warning($"Localization folder '{folder}' not found");
        foreach (var code in S.Tables.Keys) S.Languages.Add(code);
        S.Languages.Sort(StringComparer.Ordinal);
        S.Fallback = S.Tables.TryGetValue(FallbackLanguage, out var en) ? en : null;

        string stored = store?.GetString(LanguageKey, "") ?? "";
        string system = Normalize(systemLanguage ?? SystemLanguage());
        string lang = S.Tables.ContainsKey(stored) ? stored
            : S.Tables.ContainsKey(system) ? system
            : FallbackLanguage;
        Apply(lang.ToLowerInvariant());
    }

    /// <summary>Switches the language (and remembers it); an unknown code is logged and ignored.</summary>
    public static void SetLanguage(string code)
    {
        code = Normalize(code);
        if (!S.Tables.ContainsKey(code)) { Log.Warning($"No localization table for language '{code}'"); return; }
        if (code == S.CurrentLanguage) return;
        Apply(code);
        S.Store?.SetString(LanguageKey, code);
        S.LanguageChanged?.Invoke();
    }

    public static bool Has(string term) => TryFind(term, out _);

    /// <summary>The text of <paramref name="term"/>; a missing term gives the key (and one warning per key).</summary>
    public static string Get(string term)
    {
        if (TryFind(term, out var text)) return text;
        if (term != null && S.WarnedMissing.Add(term)) Log.Warning("Missing localization term: " + term);
        return term ?? "";
    }

    /// <summary>
    /// A format term with two counts, as <see cref="Get(string, object[])"/>, each text made once per
    /// language and kept: a counter that changes at every move formats nothing in play.
    /// </summary>
    public static string Get(string term, int a, int b)
    {
        var key = (term, a, b);
        if (S.Counted.TryGetValue(key, out var text)) return text;
        text = Get(term, (object)a, (object)b);
        S.Counted[key] = text;
        return text;
    }

    /// <summary>A format term with one count (a round's title), made once per language and kept, as the two-count one.</summary>
    public static string Get(string term, int a)
    {
        var key = (term, a, int.MinValue);
        if (S.Counted.TryGetValue(key, out var text)) return text;
        text = Get(term, (object)a);
        S.Counted[key] = text;
        return text;
    }

    /// <summary>Makes the texts of the one-count <paramref name="term"/> for every count from 1 to <paramref name="upTo"/>, now.</summary>
    public static void WarmCount(string term, int upTo)
    {
        S.Counted.EnsureCapacity(S.Counted.Count + upTo);
        for (int a = 1; a <= upTo; a++) Get(term, a);
    }

    /// <summary>Makes the texts of <paramref name="term"/> for every a from 1 to b, every b up to <paramref name="maxB"/>, now.</summary>
    public static void WarmCounted(string term, int maxB)
    {
        S.Counted.EnsureCapacity(S.Counted.Count + maxB * (maxB + 1) / 2);
        for (int b = 1; b <= maxB; b++)
            for (int a = 1; a <= b; a++) Get(term, a, b);
    }

    /// <summary>A format term: {0}, {1} … filled with invariant formatting. A broken format gives the raw text.</summary>
    public static string Get(string term, params object[] args)
    {
        string text = Get(term);
        if (args == null || args.Length == 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException)
        {
            Log.Warning($"Localization term '{term}' has a broken format: {text}");
            return text;
        }
    }

    /// <summary>Replaces named parameters written "{[NAME]}"; names not given stay as they are.</summary>
    public static string GetWithParams(string term, IReadOnlyDictionary<string, string> named)
    {
        string text = Get(term);
        if (named == null || named.Count == 0 || text.IndexOf("{[", StringComparison.Ordinal) < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf("{[", i, StringComparison.Ordinal);
            int close = open < 0 ? -1 : text.IndexOf("]}", open + 2, StringComparison.Ordinal);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            string name = text.Substring(open + 2, close - open - 2);
            if (named.TryGetValue(name, out var value)) sb.Append(value);
            else sb.Append(text, open, close + 2 - open);
            i = close + 2;
        }
        return sb.ToString();
    }

    /// <summary>The system's two-letter language: the UI culture, else LC_ALL / LC_MESSAGES / LANG.</summary>
    public static string SystemLanguage()
    {
        string culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        // Invariant globalisation reports "iv"; the environment then knows better.
        if (!string.IsNullOrEmpty(culture) && culture != "iv") return culture;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(s) && s != "C" && s != "POSIX") return Normalize(s);
        }
        return FallbackLanguage;
    }

    /// <summary>"ru_RU.UTF-8", "de-DE" → "ru", "de".</summary>
    internal static string Normalize(string code)
    {
        if (string.IsNullOrEmpty(code)) return "";
        int cut = code.IndexOfAny(new[] { '_', '-', '.', '@' });
        return (cut > 0 ? code.Substring(0, cut) : code).ToLowerInvariant();
    }

    static void Apply(string code)
    {
        S.Counted.Clear();
        S.CurrentLanguage = code;
        S.Current = S.Tables.TryGetValue(code, out var t) ? t : null;
    }

    static bool TryFind(string term, out string text)
    {
        text = null;
        if (term == null) return false;
        var s = S;
        if (s.Current != null && s.Current.TryGetValue(term, out text)) return true;
        return s.Fallback != null && s.Fallback.TryGetValue(term, out text);
    }

    static Dictionary<string, string> LoadTable(byte[] json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString();
        return table;
    }
}

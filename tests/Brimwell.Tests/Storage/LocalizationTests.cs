/*
 * Exercises the static Localization class against small tables written to a test folder, and
 * finally against the tables in the repository. Each test first calls Initialize with a folder, a
 * preference store and a system language, because that call picks the tables and the current
 * language for the lookups that follow. Since Localization keeps this state between calls, a test
 * must not rely on what an earlier one left behind. The number of logged warnings is part of the
 * expected result.
 */
using System.Text.Json;
using Xunit;

namespace Brimwell.Tests.Storage;

public class LocalizationTests : StorageTestBase
{
    readonly string _folder;
    readonly PlainPreferences _store;

    public LocalizationTests()
    {
        _folder = Path.Combine(Root, "localization");
        Directory.CreateDirectory(_folder);
        // Only/English and Broken/Format have no Russian entry, so they test the fallback. The
        // brace in Broken/Format is left open on purpose, which makes formatting it fail.
        File.WriteAllText(Path.Combine(_folder, "en.json"), """
            { "Counters/Round": "Round {0}", "Menu/Play": "Play", "Only/English": "English only",
              "Dialog/PushReward": "You got {[AMOUNT]} blocks, {[NAME]}!", "Broken/Format": "Score {0 points" }
            """);
        File.WriteAllText(Path.Combine(_folder, "ru.json"), """{ "Counters/Round": "Раунд {0}", "Menu/Play": "Играть" }""");
        File.WriteAllText(Path.Combine(_folder, "xx.json"), "{ not json");
        _store = new PlainPreferences();
    }

    /// <summary>
    /// The order is stored language, system language, English, and each step counts only if a table
    /// exists. The system name is cut down to its language: "ru_RU.UTF-8" finds ru.json, while
    /// "de-DE" finds no de.json and ends at "en".
    /// </summary>
    [Theory]
    [InlineData(null, "ru_RU.UTF-8", "ru")]
    [InlineData(null, "de-DE", "en")] // no German table in this folder
    [InlineData("ru", "en", "ru")]
    [InlineData("fr", "ru", "ru")] // a stored language without a table is ignored
    public void Language_is_the_stored_one_else_the_systems_else_english(string stored, string system, string expected)
    {
        if (stored != null) _store.SetString(Localization.LanguageKey, stored);
        Localization.Initialize(_folder, _store, system);
        Assert.Equal(expected, Localization.CurrentLanguage);
        Assert.Equal(new[] { "en", "ru" }, Localization.Languages);
        // The unparsable xx.json costs one warning and is left out of Languages; the other tables
        // still load.
        Assert.Equal(1, Warnings("xx.json"));
    }

    [Fact]
    public void Setting_the_language_persists_it_and_announces_it_once()
    {
        Localization.Initialize(_folder, _store, "en");
        int raised = 0;
        Action onChange = () => raised++;
        // The event is static, so a handler left attached would keep firing for later tests.
        Localization.LanguageChanged += onChange;
        try
        {
            // Only the first call counts: the second names the current language and the third has
            // no table, so raised stays at 1 and Russian stays active.
            Localization.SetLanguage("ru");
            Localization.SetLanguage("ru");
            Localization.SetLanguage("klingon");
            Assert.Equal(1, raised);
            Assert.Equal("Играть", Localization.Get("Menu/Play"));
            // A new store reads the file again, which proves the choice reached the disk. The
            // Initialize below then prefers it over the system's "en".
            Assert.Equal("ru", new PlainPreferences().GetString(Localization.LanguageKey));
            Localization.Initialize(_folder, new PlainPreferences(), "en");
            Assert.Equal("ru", Localization.CurrentLanguage);
        }
        finally { Localization.LanguageChanged -= onChange; }
    }

    [Fact]
    public void Terms_fall_back_to_english_then_to_their_key_with_one_warning()
    {
        Localization.Initialize(_folder, _store, "ru");
        Assert.Equal("English only", Localization.Get("Only/English"));
        Assert.True(Localization.Has("Only/English"));
        Assert.False(Localization.Has("Nope/Term"));
        Assert.Equal("Nope/Term", Localization.Get("Nope/Term"));
        // Asked twice on purpose: the key comes back both times, but the warning is logged once.
        Assert.Equal("Nope/Term", Localization.Get("Nope/Term"));
        Assert.Equal(1, Warnings("Missing localization term: Nope/Term"));
    }

    [Fact]
    public void Format_terms_use_invariant_numbers_and_survive_a_broken_format()
    {
        Localization.Initialize(_folder, _store, "ru");
        Assert.Equal("Раунд 12", Localization.Get("Counters/Round", 12));
        // The decimal point stays a point in Russian text, where the culture's own format would
        // give "1,5".
        Assert.Equal("Раунд 1.5", Localization.Get("Counters/Round", 1.5));
        // The text comes from the English table, and when formatting throws, the raw term is
        // returned with a warning instead.
        Assert.Equal("Score {0 points", Localization.Get("Broken/Format", 3));
        Assert.Equal(1, Warnings("Broken/Format"));
    }

    [Fact]
    public void A_count_term_is_formatted_once_per_language_and_kept()
    {
        Localization.Initialize(_folder, _store, "en");
        Localization.WarmCount("Counters/Round", 3);
        string third = Localization.Get("Counters/Round", 3);
        Assert.Equal("Round 3", third);
        // Same compares references, so the second lookup must return the kept string, not an equal
        // new one. A number above the warmed count, such as 40, still has to format.
        Assert.Same(third, Localization.Get("Counters/Round", 3));
        Assert.Equal("Round 40", Localization.Get("Counters/Round", 40));

        Localization.SetLanguage("ru");
        // Strings kept for English must not survive the switch: 3 was already formatted as "Round
        // 3".
        Assert.Equal("Раунд 3", Localization.Get("Counters/Round", 3));
    }

    [Fact]
    public void Named_parameters_are_replaced_and_unknown_ones_kept()
    {
        Localization.Initialize(_folder, _store, "en");
        Assert.Equal("You got 50 blocks, Ann!",
            Localization.GetWithParams("Dialog/PushReward", new Dictionary<string, string> { ["AMOUNT"] = "50", ["NAME"] = "Ann" }));
        Assert.Equal("You got 50 blocks, {[NAME]}!",
            Localization.GetWithParams("Dialog/PushReward", new Dictionary<string, string> { ["AMOUNT"] = "50" }));
    }

    [Fact]
    public void A_missing_folder_gives_english_keys_without_throwing()
    {
        Localization.Initialize(Path.Combine(Root, "none"), _store, "ru");
        Assert.Equal("en", Localization.CurrentLanguage);
        // With no tables there is no English text to fall back to either, so the lookup ends at
        // the key itself.
        Assert.Equal("Menu/Play", Localization.Get("Menu/Play"));
    }

    [Fact]
    public void Shipped_tables_parse_and_translate_every_english_term()
    {
        string folder = Path.Combine(Repo.Root(), "assets", "localization");
        Localization.Initialize(folder, _store, "en");
        Assert.Equal(0, Warnings());
        Assert.Contains("en", Localization.Languages);
        Assert.Contains("ru", Localization.Languages);
        Assert.Contains("de", Localization.Languages);
        var en = Keys(Path.Combine(folder, "en.json"));
        // Both sets are sorted ordinally, so a missing or an extra key in a table fails the
        // comparison, whatever the order in its file.
        foreach (var code in Localization.Languages)
            Assert.Equal(en, Keys(Path.Combine(folder, code + ".json")));
    }

    static SortedSet<string> Keys(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject()) set.Add(p.Name);
        return set;
    }
}

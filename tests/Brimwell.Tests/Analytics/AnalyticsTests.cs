/*
 * Tests what AnalyticsManager records through its sinks: the content of each event, the consent
 * gate, file rotation and forwarding to the online service. The constructor points the shared
 * manager at a new file sink in the temporary state folder, with a fixed clock. In the theory, a
 * key from Events goes to Call, which makes the matching manager call; Lines then flushes and
 * parses the file, and Attributes renders the result as text to compare. A new event therefore
 * needs a row in Events and a case in Call under the same key.
 */
using System.Text.Json;
using Brimwell.Core;
using Brimwell.Tests.Storage;
using Xunit;

namespace Brimwell.Tests.Analytics;

/// <summary>Every analytics event as it lands in the state folder's file, and the consent that gates it.</summary>
public sealed class AnalyticsTests : StorageTestBase
{
    /// <summary>
    /// The clock delegate returns this for every event, which lets the theory compare "at" exactly.
    /// </summary>
    const long At = 1_700_000_000_000;
    readonly FileAnalyticsSink _file;
    /// <summary>
    /// A process-wide singleton, so its sink and clock outlast a test unless they are configured
    /// again.
    /// </summary>
    readonly AnalyticsManager _analytics = AnalyticsManager.Instance;

    public AnalyticsTests()
    {
        // After the base made the temp folder the state folder.
        _file = new FileAnalyticsSink(UserData.StateDir);
        // xUnit creates a new instance of this class for each test case, so each one replaces the
        // sink left by the case before.
        _analytics.Configure(_file, () => At);
    }

    /// <summary>
    /// Flushes first because events wait in memory, then parses each line on its own, so a
    /// malformed line throws. A missing file gives an empty list. Clone detaches each element from
    /// the document it was parsed from.
    /// </summary>
    List<JsonElement> Lines()
    {
        _file.FlushNow();
        if (!File.Exists(_file.FilePath)) return new();
        return File.ReadAllLines(_file.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Renders attributes in the order they stand in the file, so a changed order fails the
    /// comparison. Numbers must be whole, since GetInt64 throws on a fraction, and a JSON true or
    /// false makes GetString throw. Success="true" and Price="4.99" can therefore only come from
    /// JSON strings. No "attributes" property gives an empty text.
    /// </summary>
    static string Attributes(JsonElement e) => e.TryGetProperty("attributes", out var a)
        ? string.Join(", ", a.EnumerateObject().Select(p => p.Name + "=" + (p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt64().ToString() : "\"" + p.Value.GetString() + "\"")))
        : "";

    /// <summary>
    /// The first text is only a key for Call; some keys add an argument to tell two calls of one
    /// method apart. The last text must equal the output of Attributes character for character.
    /// </summary>
    public static TheoryData<string, string, string> Events => new()
    {
        // the call, the event name, its attributes in order (numbers bare, texts quoted)
        { "GameStarted", "game_started", "" },
        { "GamePaused", "game_paused", "" },
        { "GameRestarted Score Panel", "game_restarted", "RestartPlace=\"Score Panel\"" },
        { "GameRestarted Pause Menu", "game_restarted", "RestartPlace=\"Pause Menu\"" },
        { "GameEnded", "game_ended", "RoundNumber=4, TotalScore=5120, HighestCombo=81, FastTrackNumber=3, EarnedGoldenBlocks=25, FreezyUsed=1, AntigravityUsed=2, BombUsed=0, ContinueWithAds=1, ContinueWithGoldenBlocks=2" },
        { "RoundStarted", "level_start", "LevelName=\"round_7\"" },
        { "RoundEnded", "level_end", "LevelName=\"round_7\", Score=1234, Success=\"true\"" },
        { "BonusRoundEnded", "bonusround_ended", "RoundNumber=7, LivesNumber=9, ScoreNumber=1234, HighestCombo=64, FastTrackNumber=2" },
        { "AchievementUnlocked", "achievement_unlocked", "Achievement=\"combo_master\"" },
        { "BoosterUsed", "booster_used", "Booster=\"Bomb\"" },
        { "GoldenBlocksOnLivesExchange", "golden_blocks_exchanged", "NumberOfExchange=2" },
        { "GoalsDialogOpened", "goalsdialog_opened", "" },
        { "ChestKeyPressed", "chestkey_pressed", "" },
        { "ChestCoverOpened", "chestcover_opened", "" },
        { "ChestDialogClosed", "chestdialog_closed", "" },
        { "DoubleGoldenBlocks", "goldenblocks_doubled", "" },
        { "TutorialSteps", "tutorial_step", "Step=\"Fast track\"" },
        { "TutorialSkip", "tutorial_skip", "" },
        { "TutorialSkipOnStart", "tutorial_skiponstart", "" },
        { "FacebookConnected Options false", "login", "Method=\"facebook\", Success=\"false\"" },
        { "FacebookDisconnected", "facebook_disconnected", "" },
        { "RateApp", "rateapp_pressed", "" },
        { "SendEvent", "moregames_pressed", "" },
        { "WatchAdsInShopPressed", "watchadsinshop_pressed", "NumberOfPressing=3" },
        { "AdWatched", "content_view", "ContentName=\"ads\", ContentType=\"rewarded\", ContentId=\"doubleGift\"" },
        { "PerformPurchase", "purchase_performed", "Product=\"remove_ads\"" },
        { "CancelPurchase", "purchase_canceled", "Product=\"remove_ads\"" },
        { "RestorePurchase", "purchase_restore", "" },
        { "Purchased", "purchase", "Price=\"4.99\", Currency=\"EUR\", Success=\"true\", ItemName=\"Pile of golden blocks\", ItemType=\"Consumable\", ItemId=\"blocks_2\"" },
    };

    /// <summary>
    /// Makes the one manager call that belongs to a key from Events, with arguments that the row's
    /// expected attributes repeat.
    /// </summary>
    void Call(string call)
    {
        var a = _analytics;
        switch (call)
        {
            case "GameStarted": a.GameStarted(); break;
            case "GamePaused": a.GamePaused(); break;
            case "GameRestarted Score Panel": a.GameRestarted("Score Panel"); break;
            case "GameRestarted Pause Menu": a.GameRestarted("Pause Menu"); break;
            // The total score is passed on its own but is expected second, after RoundNumber=4
            // from the figures. The zero for BombUsed is expected in the line too, not left out.
            case "GameEnded": a.GameEnded(5120, new GameEndFigures(4, 81, 3, 25, 1, 2, 0, 1, 2)); break;
            // The 7 becomes LevelName "round_7"; the 9 is not expected in the event.
            case "RoundStarted": a.RoundStarted(7, 9); break;
            // Only the round, the score and a Success of "true" are expected; 9, 64 and 2 do not
            // appear.
            case "RoundEnded": a.RoundEnded(7, 9, 1234, 64, 2); break;
            // Takes the same arguments as RoundEnded, but here all five are expected as numbers.
            case "BonusRoundEnded": a.BonusRoundEnded(7, 9, 1234, 64, 2); break;
            case "AchievementUnlocked": a.AchievementUnlocked("combo_master"); break;
            case "BoosterUsed": a.BoosterUsed("Bomb"); break;
            case "GoldenBlocksOnLivesExchange": a.GoldenBlocksOnLivesExchange(2); break;
            case "GoalsDialogOpened": a.GoalsDialogOpened(); break;
            case "ChestKeyPressed": a.ChestKeyPressed(); break;
            case "ChestCoverOpened": a.ChestCoverOpened(); break;
            case "ChestDialogClosed": a.ChestDialogClosed(); break;
            case "DoubleGoldenBlocks": a.DoubleGoldenBlocks(); break;
            case "TutorialSteps": a.TutorialSteps("Fast track"); break;
            case "TutorialSkip": a.TutorialSkip(); break;
            case "TutorialSkipOnStart": a.TutorialSkipOnStart(); break;
            // The place, "Options", is not expected among the attributes, yet it decides whether
            // the login is reported at all: a null place records nothing.
            case "FacebookConnected Options false": a.FacebookConnected("Options", false); break;
            case "FacebookDisconnected": a.FacebookDisconnected(); break;
            case "RateApp": a.RateApp(); break;
            // The two parts are expected lower-cased and joined by an underscore:
            // "moregames_pressed".
            case "SendEvent": a.SendEvent("MoreGames", "Pressed"); break;
            case "WatchAdsInShopPressed": a.WatchAdsInShopPressed(3); break;
            case "AdWatched": a.AdWatched("rewarded", "doubleGift"); break;
            case "PerformPurchase": a.PerformPurchase("remove_ads"); break;
            case "CancelPurchase": a.CancelPurchase("remove_ads"); break;
            case "RestorePurchase": a.RestorePurchase(); break;
            // The decimal price is expected as the text "4.99". "blocks_2" is passed twice, but
            // the row has it once, as ItemId.
            case "Purchased": a.Purchased("blocks_2", 4.99m, "EUR", "Pile of golden blocks", "Consumable", "blocks_2"); break;
            // A row in Events without a case here fails its test with the key as the message.
            default: throw new ArgumentException(call);
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_one_json_line_with_its_name_time_and_attributes(string call, string name, string attributes)
    {
        // Consent comes first, as events are dropped without it. The single line expected below
        // also shows that giving consent writes no event itself.
        _analytics.SetConsent(true);
        Call(call);
        var line = Assert.Single(Lines());
        Assert.Equal(name, line.GetProperty("name").GetString());
        Assert.Equal(At, line.GetProperty("at").GetInt64());
        Assert.Equal(attributes, Attributes(line));
    }

    [Fact]
    public void Without_consent_nothing_is_recorded_and_withdrawing_it_deletes_the_file_and_stops_recording()
    {
        // Relies on consent being absent when the test begins; nothing here withdraws it first.
        Call("GameStarted");
        Assert.Empty(Lines());
        Assert.False(File.Exists(_file.FilePath));

        _analytics.SetConsent(true);
        Call("GamePaused");
        Call("RoundStarted");
        // Lines also flushes, so both events are on disk and there is a file for the withdrawal to
        // delete.
        Assert.Equal(2, Lines().Count);

        Call("GameStarted"); // still in memory when the consent goes: it goes too
        _analytics.SetConsent(false);
        Assert.False(File.Exists(_file.FilePath));
        Call("RateApp");
        // Would write out anything still queued, so the check after it covers both the GameStarted
        // held in memory and the RateApp sent without consent.
        _file.FlushNow();
        Assert.False(File.Exists(_file.FilePath));
    }

    [Fact]
    public void A_login_without_a_place_is_not_reported()
    {
        _analytics.SetConsent(true);
        // Consent is given and the login succeeded, so the null place is the only reason for the
        // empty result.
        _analytics.FacebookConnected(null, true);
        Assert.Empty(Lines());
    }

    [Fact]
    public void Past_its_size_the_file_rotates_once_and_the_oldest_lines_go()
    {
        _analytics.SetConsent(true);
        _file.MaxBytes = 200;
        // Flushing after each event makes twelve separate writes. A line takes at least 75 bytes,
        // over 900 in all, while the two files may hold 400 together, so the oldest lines must
        // have gone.
        for (int i = 0; i < 12; i++) { _analytics.BoosterUsed("Bomb" + i); _file.FlushNow(); }
        Assert.True(new FileInfo(_file.FilePath).Length <= 200);
        Assert.True(File.Exists(_file.RotatedPath));
        Assert.True(new FileInfo(_file.RotatedPath).Length <= 200);
        // Lines reads the current file and not the rotated one, so the newest event, from i = 11,
        // has to be there.
        var last = Lines().Last();
        Assert.Equal("Booster=\"Bomb11\"", Attributes(last));
        // Withdrawal takes the rotated file too.
        _analytics.SetConsent(false);
        Assert.False(File.Exists(_file.RotatedPath));
    }

    [Fact]
    public void Lines_wait_for_the_frame_end_and_the_server_queue_gets_the_same_events()
    {
        var online = new RecordingOnline();
        // Replaces the constructor's plain file sink with one that passes events to both the file
        // and the online service, which it gets through a delegate.
        _analytics.Configure(new ServerAnalyticsSink(_file, () => online), () => At);
        _analytics.SetConsent(true);
        _analytics.RoundEnded(3, 5, 900, 16, 1);
        // Checks the file directly because Lines would flush it and hide the waiting.
        Assert.False(File.Exists(_file.FilePath));
        _file.Tick();
        Assert.Single(File.ReadAllLines(_file.FilePath));
        // The event arrives although the service reports that nobody is signed in.
        var (name, attributes) = Assert.Single(online.Events);
        Assert.Equal("level_end", name);
        Assert.Equal("round_3", attributes["LevelName"]);
        // The service receives texts, so the score is "900" here, while the file holds scores as
        // JSON numbers.
        Assert.Equal("900", attributes["Score"]);
    }

    /// <summary>
    /// Records LogEvent calls and ignores the rest. The done callbacks are never invoked, so code
    /// waiting for an answer from this service would get none.
    /// </summary>
    sealed class RecordingOnline : IOnlineService
    {
        public readonly List<(string, IReadOnlyDictionary<string, string>)> Events = new();
        public bool IsConfigured => true;
        public bool IsSignedIn => false;
        public bool HasAccount => false;
        public PlayerProfile Me => null;
        public string FriendCode => null;
        public void SignIn(string displayName, Action<OnlineResult<PlayerProfile>> done) { }
        public void GetAchievements(Action<OnlineResult<AchievementsResponse>> done) { }
        public void GetLeaderboard(string board, bool friendsOnly, int limit, Action<OnlineResult<LeaderboardResponse>> done) { }
        public void GetFriends(Action<OnlineResult<FriendsResponse>> done) { }
        public void AddFriend(string friendCode, Action<OnlineResult<FriendEntry>> done) { }
        public void RemoveFriend(string playerId, Action<OnlineResult<bool>> done) { }
        public void GetBestScore(string playerId, Action<OnlineResult<long>> done) { }
        public void PostScore(string board, long value) { }
        public void LogEvent(string name, IReadOnlyDictionary<string, string> attributes = null) => Events.Add((name, attributes));
        public void ReportCrash(string version, string text) { }
    }
}

/*
 * Checks achievements and scores at three levels: game events in the real scene, the progress and
 * report rules on the real data file, and the merge with the game service's database. Scene tests
 * feed events through the board, game and UI objects and read the percentages from the scene's
 * achievement data. The rule tests swap the static DesktopServices.Platform for a recording one
 * and call Flush to have gathered values sent. The merge tests use SqliteGameService on files in
 * the test's data folder, closing or reopening it to show what was really stored.
 */
using Brimwell.Online;
using Brimwell.Persistence;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Online;

/// <summary>Each achievement fed the way the game feeds it, in the real scene, from the real data file.</summary>
public sealed class AchievementTriggerTests : FlowTest
{
    static void Times(int n, Action a) { for (int i = 0; i < n; i++) a(); }

    // What the game does, and the achievement's entry in percent afterwards (100: unlocked).
    public static TheoryData<string, string, float> Cases => new()
    {
        { "a tap removing 5 blocks", "Combo", 100 },
        { "a tap removing 12 blocks", "AwesomeCombo", 100 },
        { "a tap removing 12 blocks", "InsaneCombo", 0 },
        { "a tap removing 100 blocks", "HotFinger", 10 },
        { "a tap removing 100 blocks", "TapThemAll", 1 },
        { "1000 points", "Stack", 100 },
        { "1000 points", "Rack", 0 },
        { "1000 points", "Achiever", 10 },
        { "1000 points in a bonus round", "Achiever", 20 },
        { "10 blocks fall", "Abyss", 10 },
        { "round 10 shown", "BlocksMaster", 100 },
        { "round 10 shown", "BlocksNinja", 0 },
        { "round 10 shown", "Untouchable", 100 },
        { "a life lost, then round 10", "Untouchable", 0 },
        { "a life lost, then round 10", "Cautious", 0 },
        { "a bonus round shown", "BonusTime", 100 },
        { "three bonus rounds shown", "BonusFever", 100 },
        { "a round ends with 0 blocks", "Tumbleweed", 100 },
        { "a round ends with 1 block", "LastBlockStanding", 100 },
        { "a round ends with 2 blocks", "LonelyTrio", 0 },
        { "a round ends with 3 blocks", "LonelyTrio", 100 },
        { "3 fast tracks in a round", "DontWantToWait", 100 },
        { "2 fast tracks, a new round, 1 more", "DontWantToWait", 0 },
        { "5 fast tracks", "FastTracker", 10 },
        { "a new best score at the score panel", "MountainClimber", 10 },
        { "a new best score at the score panel", "TicketToTheMoon", 2 },
    };

    /// <summary>
    /// The cases name events as text because the table is static, while the calls need the scene of
    /// the running test. An unknown name throws, since a typo in a case that expects 0 would
    /// otherwise pass without having done anything.
    /// </summary>
    void Do(string what)
    {
        var board = Scene.Board;
        switch (what)
        {
            // One tap is reported twice: by its size, which alone is enough to unlock Combo, and
            // as removed blocks.
            case "a tap removing 5 blocks": board.achievements.UpdateTappedBlocks(5); board.achievements.UpdateRemovedBlocks(5); break;
            case "a tap removing 12 blocks": board.achievements.UpdateTappedBlocks(12); board.achievements.UpdateRemovedBlocks(12); break;
            case "a tap removing 100 blocks": board.achievements.UpdateTappedBlocks(100); board.achievements.UpdateRemovedBlocks(100); break;
            case "1000 points": Scene.Game.AddScore(1000); break;
            // The flag has to be set before the points are added. The same 1000 points then move
            // Achiever by 20 percent where a normal round gives 10.
            case "1000 points in a bonus round": Scene.Game.isBonusLevel = true; Scene.Game.AddScore(1000); break;
            case "10 blocks fall": Scene.Game.BlocksFallen(10); break;
            case "round 10 shown": Scene.Ui.LevelUpdate(10, false); break;
            // One fallen block is enough to cost a life. Round 10 then leaves Untouchable at 0,
            // where the same round without the loss unlocks it.
            case "a life lost, then round 10": Scene.Game.BlocksFallen(1); Scene.Ui.LevelUpdate(10, false); break;
            case "a bonus round shown": Scene.Ui.LevelUpdate(3, true); break;
            case "three bonus rounds shown": Times(3, () => Scene.Ui.LevelUpdate(3, true)); break;
            case "a round ends with 0 blocks": board.bonusAchievements.UpdateLeftBlocksAtTheEndOfRound(0); break;
            case "a round ends with 1 block": board.bonusAchievements.UpdateLeftBlocksAtTheEndOfRound(1); break;
            case "a round ends with 2 blocks": board.bonusAchievements.UpdateLeftBlocksAtTheEndOfRound(2); break;
            case "a round ends with 3 blocks": board.bonusAchievements.UpdateLeftBlocksAtTheEndOfRound(3); break;
            // AddFastTracks feeds the count within a round and UpdateTotalFastTracks the long-term
            // one, so a fast track needs both calls here.
            case "3 fast tracks in a round": Times(3, () => { board.roundAchievements.AddFastTracks(); board.roundAchievements.UpdateTotalFastTracks(1); }); break;
            case "2 fast tracks, a new round, 1 more":
                Times(2, board.roundAchievements.AddFastTracks);
                // The reset stands for the new round and breaks the row: two before it and one
                // after never make the three that DontWantToWait asks for.
                Scene.Game.achievementsManager.ResetFastTrackInRowValue();
                board.roundAchievements.AddFastTracks();
                break;
            case "5 fast tracks": Times(5, () => { board.roundAchievements.AddFastTracks(); board.roundAchievements.UpdateTotalFastTracks(1); }); break;
            // One new best is one step, worth 1 of 10 for MountainClimber and 1 of 50 for
            // TicketToTheMoon, hence 10 and 2 percent.
            case "a new best score at the score panel": Scene.Online.Achievements.UpdateHighScore(700); break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory, MemberData(nameof(Cases))]
    public void Play_events_unlock_or_advance_their_achievement(string what, string field, float entry)
    {
        var data = Scene.Online.Data;
        // Fixes the size of the data file, so adding or dropping an achievement means changing
        // this number too.
        Assert.Equal(29, data.achievements.Count);
        Do(what);
        // Compared to three decimal places, because entries are floats built up from fractions.
        Assert.Equal(entry, data[field].Entry, 3);
        Assert.Equal(entry >= 100, data[field].IsUnlocked());
    }

    [Fact]
    public void An_unlock_shows_the_toast_and_the_list_marks_it()
    {
        Scene.Board.achievements.UpdateTappedBlocks(5);
        var toast = Scene.Online.Toast;
        Assert.True(toast.IsShowing);
        Assert.Equal("Combo", toast.title.Text);
        // The time for sliding in, holding and sliding out, with a tenth of a second to spare.
        Host.Seconds(AchievementToast.SlideSeconds * 2 + AchievementToast.HoldSeconds + 0.1f);
        Assert.False(toast.IsShowing);
        Assert.False(toast.GameObject.ActiveSelf);

        var list = Scene.Online.AchievementsWindow;
        list.Show();
        Host.Seconds(0.5f);
        // Cards are found by the achievement's field, and Single also fails if the list shows one
        // twice. Rack, which got no progress, has to stay at 0%.
        var card = list.cards.Single(c => c.achievement.field == "Combo");
        Assert.Equal(Brimwell.Core.SpriteNames.GUI.IconTrophy, card.icon.Sprite.Name);
        Assert.Equal("100%", card.percent.Text);
        Assert.Equal("0%", list.cards.Single(c => c.achievement.field == "Rack").percent.Text);
    }

    [Fact]
    public void Unlocks_queue_on_the_toast_one_after_another()
    {
        Scene.Board.achievements.UpdateTappedBlocks(12); // AwesomeCombo, then Combo
        var toast = Scene.Online.Toast;
        Assert.Equal("Awesome combo", toast.title.Text);
        Assert.Equal(1, toast.Waiting);
        // Waits just long enough for the first toast to leave, with a small margin, so the second
        // one is seen while it is still showing.
        Host.Seconds(AchievementToast.SlideSeconds * 2 + AchievementToast.HoldSeconds + 0.05f);
        Assert.Equal("Combo", toast.title.Text);
    }

    [Fact]
    public void A_game_restart_clears_the_per_game_counters_but_keeps_progress()
    {
        // Falling blocks do two things: they mark the life as lost and they advance Abyss. The
        // restart has to undo the first and leave the second alone.
        Scene.Game.BlocksFallen(5);
        var m = Scene.Online.Achievements;
        Assert.True(m.lifeIsLost);
        float abyss = Scene.Online.Data["Abyss"].Entry;
        Scene.Game.RestartNormalGame();
        Assert.False(m.lifeIsLost);
        Assert.Equal(abyss, Scene.Online.Data["Abyss"].Entry);
        // Shows that the cleared flag has its effect: round 10 can unlock Untouchable again
        // although blocks fell before the restart.
        Scene.Ui.LevelUpdate(10, false);
        Assert.True(Scene.Online.Data["Untouchable"].IsUnlocked());
    }
}

/// <summary>The progress and report rules of one achievement and of the game services.</summary>
public sealed class AchievementRuleTests : Brimwell.Tests.Persistence.PersistenceTestBase
{
    static readonly string DataFile = Path.Combine(AppContext.BaseDirectory, "assets", "data", AchievementsData.FileName);

    /// <summary>
    /// Keeps what is reported and answers success within the call, so tests can look right after
    /// Flush. IsSignedIn can be switched to play a lost sign-in, and the load methods return
    /// nothing, so no stored progress or scores come from here.
    /// </summary>
    sealed class RecordingPlatform : IPlatformGameService
    {
        public readonly List<(string Board, long Value)> Scores = new();
        public readonly List<(string Id, double Percent)> Progress = new();
        public bool IsSupported => true;
        public bool IsSignedIn { get; set; } = true;
        public string PlayerId => "local";
        public string PlayerName => "Tester";
        public void Authenticate(Action<bool, string> done) => done(true, null);
        public void ReportProgress(string id, double percent, Action<bool, string> done) { Progress.Add((id, percent)); done?.Invoke(true, null); }
        public void ReportScore(string board, long value, Action<bool, string> done) { Scores.Add((board, value)); done?.Invoke(true, null); }
        public List<LocalScore> LoadScores(string board, int limit) => new();
        public Dictionary<string, double> LoadAchievements() => new();
    }

    [Fact]
    public void A_small_step_adds_a_fraction_and_is_reported_only_when_its_whole_part_rises()
    {
        var platform = new RecordingPlatform();
        DesktopServices.Platform = platform;
        var data = AchievementsData.Load(DataFile);
        var services = new PlayGamesServices(data);
        var hotFinger = data["HotFinger"]; // 1000 blocks
        Assert.Equal(1000, hotFinger.valueCondition);
        // 2 of 1000 blocks are 0.2 percent. The whole part is still 0, so the flush below must
        // send nothing, though the fraction is kept.
        hotFinger.UpdateProgress(2);
        Assert.Equal(0.2f, hotFinger.Entry, 4);
        services.Flush();
        Assert.Empty(platform.Progress);
        // Four more steps make 10 blocks, or 1.0 percent. The whole part rises from 0 to 1, and
        // that is what lets the report go out.
        for (int i = 0; i < 4; i++) hotFinger.UpdateProgress(2);
        Assert.Equal(1.0f, hotFinger.Entry, 3);
        services.Flush();
        // Single also shows that exactly one report was sent. The value is rounded because it was
        // added up from float fractions.
        Assert.Equal(("HotFinger", 1.0), (platform.Progress.Single().Id, Math.Round(platform.Progress.Single().Percent, 3)));
        services.Forget();
    }

    [Fact]
    public void The_counted_achievements_report_their_count_as_a_share_of_their_threshold()
    {
        var platform = new RecordingPlatform();
        DesktopServices.Platform = platform;
        var data = AchievementsData.Load(DataFile);
        var services = new PlayGamesServices(data);
        data["TicketToTheMoon"].UpdateProgress(1); // 1 of 50: entry 2 %, reported as 1 of 50 steps = 2 %
        data["MountainClimber"].UpdateProgress(1); // 1 of 10
        services.Flush();
        // Sorted by id so that the order of sending does not matter. The ids are those of the
        // platform: the field TicketToTheMoon is reported as "TicketMoon".
        Assert.Equal(new[] { ("MountainClimber", 10.0), ("TicketMoon", 2.0) },
            platform.Progress.Select(p => (p.Id, Math.Round(p.Percent, 3))).OrderBy(p => p.Id).ToArray());
        services.Forget();
    }

    [Fact]
    public void Leaderboards_take_a_value_only_above_the_highest_posted_in_the_run_and_drop_it_when_signed_out()
    {
        var platform = new RecordingPlatform();
        DesktopServices.Platform = platform;
        // Leaderboards work without achievement data, so null is enough here.
        var services = new PlayGamesServices(null);
        // Flushed after each score, so they are judged one by one: 500 is sent, 400 is below it
        // and dropped, 600 is sent.
        foreach (int s in new[] { 500, 400, 600 }) { services.PostScoreToLeaderboard(s); services.Flush(); }
        services.PostComboToLeaderboard(7);
        services.PostComboToLeaderboard(9);
        services.PostRoundToLeaderboard(3);
        services.Flush(); // one post a board per save: the combo's highest only
        Assert.Equal(new[] { ("BestScore", 500L), ("BestScore", 600L), ("BestCombo", 9L), ("TopRound", 3L) }, platform.Scores.ToArray());

        // Being signed out stops the sending but not the raising of the run's highest value, which
        // is why the second 900 no longer counts as higher.
        platform.IsSignedIn = false;
        services.PostScoreToLeaderboard(900);
        services.Flush();
        platform.IsSignedIn = true;
        services.PostScoreToLeaderboard(900);
        services.Flush();
        Assert.Equal(4, platform.Scores.Count); // 900 was taken while signed out, and is not sent again in this run
        services.Forget();
    }

    [Fact]
    public void The_data_file_is_checked_and_names_what_is_wrong()
    {
        string good = File.ReadAllText(DataFile);
        // The data file may contain comments, which the JSON parser refuses by default, so they
        // are skipped. The text is parsed afresh for each damage below, so that only one thing is
        // wrong at a time.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(good, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        doc.Remove("Speedy");
        Assert.Contains("\"Speedy\" is missing", Assert.Throws<InvalidDataException>(() => AchievementsData.FromJson(doc.ToJsonString())).Message);
        doc = System.Text.Json.Nodes.JsonNode.Parse(good, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // Progress is a share of this value, so a condition of 0 would leave nothing to divide by;
        // the message has to name the achievement.
        doc["Abyss"]!["valueCondition"] = 0;
        Assert.Contains("Abyss", Assert.Throws<InvalidDataException>(() => AchievementsData.FromJson(doc.ToJsonString())).Message);
        doc = System.Text.Json.Nodes.JsonNode.Parse(good, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // Two achievements with one platform id would report into the same entry, so the loader
        // refuses the pair.
        doc["Rack"]!["platformSharedId"] = "Stack";
        Assert.Contains("used twice", Assert.Throws<InvalidDataException>(() => AchievementsData.FromJson(doc.ToJsonString())).Message);
    }
}

/// <summary>Progress and best scores merge to the higher value, wherever they come from.</summary>
public sealed class ProgressMergeTests : Brimwell.Tests.Persistence.PersistenceTestBase
{
    [Theory]
    [InlineData(40f, 25.0, 40f)]  // the service knows less: kept
    [InlineData(40f, 75.0, 75f)]  // the service knows more: taken
    [InlineData(100f, 0.0, 100f)] // an unlock never comes undone
    public void Local_progress_never_goes_down_when_the_game_services_report_theirs(float local, double remote, float expected)
    {
        string db = Path.Combine(UserData.DataDir, "merge.db");
        // This first service only puts the remote percentage into the database file; the merge
        // below reads it through a second one.
        using var games = new SqliteGameService(db, "Tester");
        games.Authenticate(null);
        games.ReportProgress("Combo", remote, null);
        DesktopServices.Platform = games;
        // The local side of the merge. With 40 here and 75 in the database the result is 75; with
        // 25 there it stays at 40.
        DataManager.Instance.GameData.AchievementsProgress["Combo"] = local;
        // Signed in already: sign in again through a fresh service on the same file.
        using var again = new SqliteGameService(db, "Tester");
        DesktopServices.Platform = again;
        // The result is read directly after this call, so the merge has to be finished when Load
        // returns.
        new GamingNetwork().Load(null);
        Assert.Equal(expected, DataManager.Instance.GameData.AchievementsProgress["Combo"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // opened on a worker ahead of the sign-in
    public void The_local_database_keeps_the_highest_progress_and_every_score_with_the_best_first(bool ahead)
    {
        string db = Path.Combine(UserData.DataDir, SqliteGameService.FileName);
        long t = 0;
        // The block closes the first service before the file is opened again, so the values
        // checked below come from the file and not from memory. The counter passed in rises by one
        // at each call, so it never returns the same value twice.
        using (var games = new SqliteGameService(db, "Tester", () => ++t))
        {
            if (ahead) games.OpenAhead();
            games.Authenticate(null);
            games.ReportProgress("Combo", 60, null);
            // Lower than the 60 before it, so it must not overwrite the stored progress.
            games.ReportProgress("Combo", 30, null);
            foreach (long s in new[] { 300L, 900L, 500L }) games.ReportScore("BestScore", s, null);
            // A score on a second board, which must not turn up in the BestScore lists.
            games.ReportScore("BestCombo", 12, null);
        }
        using var reopened = new SqliteGameService(db, "Tester");
        reopened.Authenticate(null);
        Assert.Equal(60, reopened.LoadAchievements()["Combo"]);
        Assert.Equal(new[] { 900L, 500L, 300L }, reopened.LoadScores("BestScore", 10).Select(s => s.Value).ToArray());
        // The limit applies after sorting: the scores went in as 300, 900, 500, so taking the
        // first two rows stored would give 300 and 900.
        Assert.Equal(new[] { 900L, 500L }, reopened.LoadScores("BestScore", 2).Select(s => s.Value).ToArray());
        Assert.Single(reopened.LoadScores("BestCombo", 10));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_database_that_cannot_be_opened_leaves_the_player_signed_out_not_crashed(bool ahead)
    {
        // A folder at the database path cannot be opened as a file, which makes the failure
        // certain without touching file permissions.
        string folder = Path.Combine(UserData.DataDir, "games-as-folder");
        Directory.CreateDirectory(folder);
        using var games = new SqliteGameService(folder, "Tester");
        // Opening ahead must not throw, and its failure must still reach the caller through
        // Authenticate.
        if (ahead) games.OpenAhead();
        // Starts as null so that a callback that never comes is told apart from a refusal:
        // Assert.False fails on null.
        bool? ok = null;
        games.Authenticate((r, _) => ok = r);
        Assert.False(ok);
        Assert.False(games.IsSignedIn);
        // Reading from a service that never opened gives an empty list, so a caller can show an
        // empty board without checking first.
        Assert.Empty(games.LoadScores("BestScore", 10));
    }
}

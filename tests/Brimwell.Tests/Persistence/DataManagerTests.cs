/*
 * Covers the player data behind DataManager.Instance: loading it from GamePreferences, saving it
 * back, merging remote results, ranking friends and announcing balance changes. Loading happens on
 * the way to GameData, so a test that needs stored values writes them before it touches Instance.
 * Backend and GameServices, inherited from the base class, record what was sent out, which lets a
 * test tell a value that was merely stored from one that was also reported.
 */
using Xunit;
using Brimwell.Core;
using Brimwell.Persistence;

namespace Brimwell.Tests.Persistence;

public sealed class DataManagerTests : PersistenceTestBase
{
    static readonly string[] Ids = { "BigStack", "Rack", "Stack" };

    /// <summary>
    /// Fresh data gets one progress entry for each of these ids, so they must be supplied before
    /// Instance is first used.
    /// </summary>
    public DataManagerTests() => DataManager.AchievementSharedIds = () => Ids;

    [Fact]
    public void A_fresh_install_starts_from_the_defaults()
    {
        var data = DataManager.Instance.GameData;
        Assert.Equal(0, data.BestScore);
        Assert.Equal(0, data.GoldenBlocks);
        Assert.True(data.FirstStart);
        Assert.False(data.TutorialGoldenBlocksCompleted);
        Assert.Equal(Ids, data.AchievementsProgress.Keys);
        Assert.All(data.AchievementsProgress.Values, p => Assert.Equal(0f, p));
        Assert.Same(DataManager.Instance, DataManager.Instance);
    }

    [Fact]
    public void Loading_takes_the_stored_values()
    {
        GamePreferences.BestScore = 3000;
        GamePreferences.GoldenBlocks = 45;
        GamePreferences.FirstStart = false;
        GamePreferences.TutorialGoldenBlocksCompleted = true;
        GamePreferences.SetAchievementProgress("Rack", 60f);

        var data = DataManager.Instance.GameData;
        Assert.Equal((3000, 45, false, true, 60f), (data.BestScore, data.GoldenBlocks, data.FirstStart, data.TutorialGoldenBlocksCompleted, data.AchievementsProgress["Rack"]));
    }

    [Fact]
    public void Saving_with_an_unchanged_best_score_writes_the_preferences_and_sends_nothing()
    {
        GamePreferences.BestScore = 3000;
        int applied = 0;
        Action onApplied = () => applied++;
        // Subscribed before the instance is asked for, so the single count at the end covers
        // loading and saving together.
        DataManager.DataApplied += onApplied;
        var dm = DataManager.Instance;
        // The helper goes through ChangeGoldenBlocks with the difference, here 77 - 0.
        dm.GameData.SetBalance(77);
        dm.GameData.FirstStart = false;
        dm.GameData.AchievementsProgress["Stack"] = 30f;

        dm.SaveCurrentState(false);

        Assert.Empty(Backend.SentScores);
        Assert.Equal(77, GamePreferences.GoldenBlocks);
        Assert.False(GamePreferences.FirstStart);
        Assert.Equal(30f, GamePreferences.GetAchievementProgress("Stack"));
        Assert.Equal(1, applied);
    }

    [Fact]
    public void A_grown_best_score_is_sent_once()
    {
        var dm = DataManager.Instance;
        dm.GameData.BestScore = 1200;
        dm.SaveCurrentState(false);
        // The first save already stored 1200, so the second finds no growth and sends nothing.
        dm.SaveCurrentState(false);
        Assert.Equal(new[] { 1200 }, Backend.SentScores);
        Assert.Equal(1200, GamePreferences.BestScore);
    }

    /// <summary>
    /// The merged best is the higher of the two scores. It is sent if it grew or if forceSync is
    /// set, so 3000 against 2000 goes out under a forced sync and stays home otherwise. An
    /// expectedSent of -1 means that no send is expected.
    /// </summary>
    [Theory]
    [InlineData(3000, 5000, true, 5000, 5000)]  // social-network login: the backend knew better
    [InlineData(3000, 2000, true, 3000, 3000)]  // a forced sync sends the device's higher score
    [InlineData(3000, 5000, false, 5000, 5000)] // game-service leaderboard: grown, so sent
    [InlineData(3000, 2000, false, 3000, -1)]   // nothing grew: nothing sent
    public void A_remote_best_score_merges_by_the_higher_value(int device, int remote, bool forceSync, int expectedBest, int expectedSent)
    {
        GamePreferences.BestScore = device;
        var dm = DataManager.Instance;

        dm.ApplyRemoteBestScore(remote, forceSync);

        Assert.Equal(expectedBest, dm.GameData.BestScore);
        Assert.Equal(expectedBest, GamePreferences.BestScore);
        Assert.Equal(expectedSent < 0 ? Array.Empty<int>() : new[] { expectedSent }, Backend.SentScores);
    }

    [Fact]
    public void A_completed_achievement_is_reported_unlocked_at_every_save()
    {
        GamePreferences.SetAchievementProgress("BigStack", 100f);
        // Just under the edge: 99.5 does not count as completed, so Rack is not reported. BigStack
        // at 100 is reported by both saves, which means the receiver must accept repeats.
        GamePreferences.SetAchievementProgress("Rack", 99.5f);
        var dm = DataManager.Instance;

        dm.SaveCurrentState(false);
        dm.SaveCurrentState(false);

        Assert.Equal(new[] { "BigStack", "BigStack" }, GameServices.Unlocked);
    }

    [Fact]
    public void Reported_progress_replaces_only_a_lower_entry()
    {
        var dm = DataManager.Instance;
        dm.GameData.AchievementsProgress["Rack"] = 50f;
        // Rack keeps 50 because 40 is lower. Stack still has its starting 0, so 100 replaces it.
        dm.MergeAchievementProgress("Rack", 40f);
        dm.MergeAchievementProgress("Stack", 100f);
        Assert.Equal(50f, dm.GameData.AchievementsProgress["Rack"]);
        Assert.Equal(100f, dm.GameData.AchievementsProgress["Stack"]);
    }

    [Fact]
    public void A_friend_added_twice_keeps_one_record_and_its_score()
    {
        var dm = DataManager.Instance;
        dm.AddFacebookData(new FacebookData("f1", "Ann"));
        dm.AddFacebookFriendScore("f1", 700);
        // The same id again updates the name but must not wipe the 700 already recorded for it.
        dm.AddFacebookData(new FacebookData("f1", "Ann Lee"));
        dm.AddFacebookFriendScore("nobody", 5); // unknown friends are ignored

        Assert.Equal(new[] { "f1" }, dm.GetFacebookFriendsIds());
        Assert.Equal(700, dm.GetFacebookFriendScore("f1"));
        Assert.Equal("Ann Lee", dm.facebookUserFriends["f1"].Name);
    }

    [Fact]
    public void Leaderboards_come_sorted_by_score_highest_first()
    {
        var dm = DataManager.Instance;
        foreach (var (id, score) in new[] { ("a", 10), ("b", 300), ("c", 40) })
        {
            dm.AddFacebookData(new FacebookData(id, id));
            dm.AddFacebookFriendScore(id, score);
            // Doubled scores keep the two boards apart: a, b and c hold 10, 300 and 40 on one, and
            // 20, 600 and 80 on the other.
            dm.AddLeaderboardFriendData(new LeaderboardData(id, id, score * 2));
        }
        // The new 1000 takes the place of a's 20 and moves it from last to first on this board
        // alone.
        dm.AddLeaderboardFriendData(new LeaderboardData("a", "a", 1000)); // replaces

        Assert.Equal(new[] { "b", "c", "a" }, dm.GetFacebookPlayersLeaderboardData().Select(l => l.ID));
        Assert.Equal(new[] { "a", "b", "c" }, dm.GetNativeServicePlayersLeaderboardData().Select(l => l.ID));
        Assert.Equal(1000, dm.GetNativeFriendScore("a"));
    }

    [Fact]
    public void Every_change_of_the_balance_announces_it()
    {
        GamePreferences.GoldenBlocks = 12;
        var seen = new List<int>();
        // Kept in a variable so the same delegate is removed in the finally block. The event
        // registry is static, so a listener left behind would go on hearing later tests.
        Action<int> listener = seen.Add;
        EventManager<int>.StartListening(EconomicMessage.ChangeAmountOfGoldenBlocks, listener);
        try
        {
            var data = DataManager.Instance.GameData; // loading assigns the stored balance
            Assert.True(data.ChangeGoldenBlocks(-7));
            // A change of zero is accepted and still announced, which is why 5 appears twice after
            // 12 - 7.
            Assert.True(data.ChangeGoldenBlocks(0));
            Assert.Equal(new[] { 12, 5, 5 }, seen);
            // A spend beyond the balance is refused: nothing changes, nothing is announced.
            Assert.False(data.ChangeGoldenBlocks(-6));
            Assert.Equal(5, data.GoldenBlocks);
            Assert.Equal(new[] { 12, 5, 5 }, seen);
        }
        finally
        {
            EventManager<int>.StopListening(EconomicMessage.ChangeAmountOfGoldenBlocks, listener);
        }
    }

    [Fact]
    public void Title_data_takes_the_boolean_keys_that_are_present()
    {
        var t = new TitleData { AndroidDiscount = true };
        // The Android key is absent, so that flag keeps the true it was created with.
        t.SetFromPlayfab(new Dictionary<string, string> { ["iOSDiscount"] = "True" });
        Assert.Equal((true, true), (t.iOSDiscount, t.AndroidDiscount));
        // The text "yes" is no boolean, so the iOS flag keeps its earlier true, while "false"
        // parses and overwrites the other.
        t.SetFromPlayfab(new Dictionary<string, string> { ["iOSDiscount"] = "yes", ["AndroidDiscount"] = "false" });
        Assert.Equal((true, false), (t.iOSDiscount, t.AndroidDiscount));
    }
}

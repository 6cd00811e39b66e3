/*
 * Pins down the key, default and store behind the saved preferences. The tests write through
 * GamePreferences and then look under the raw key in Secure or Plain, or write the raw key and
 * read through the property. Achievement progress goes to the plain store, the other values
 * checked here to the secure one. Timers are kept as end moments and judged against Now, a clock
 * the tests can move. Calling OpenStores between a write and a read stands for closing and
 * restarting the game.
 */
using Xunit;
using System.Text.Json.Nodes;
using Brimwell.Persistence;

namespace Brimwell.Tests.Persistence;

public sealed class GamePreferencesTests : PersistenceTestBase
{
    /// <summary>
    /// The property is looked up by name so that one theory can serve many of them; the null target
    /// works because they are static. A renamed property is not caught by the compiler but fails
    /// here at run time.
    /// </summary>
    static object Read(string property) => typeof(GamePreferences).GetProperty(property).GetValue(null);
    static void Write(string property, object value) => typeof(GamePreferences).GetProperty(property).SetValue(null, value);

    /// <summary>
    /// The key is spelled out apart from the property name, because a changed key would leave
    /// values that players have already saved unread.
    /// </summary>
    [Theory]
    [InlineData("RewardCoinsAmountForAds", "RewardCoinsAmountForAds", 100)]
    [InlineData("BestScore", "BestScore", 0)]
    [InlineData("PreviousBestScore", "PreviousBestScore", 0)]
    [InlineData("LastScore", "LastScore", 0)]
    [InlineData("CombinedScore", "CombinedScore", 0)]
    [InlineData("RemovedBlocks", "RemovedBlocks", 0)]
    [InlineData("FallenBlocks", "FallenBlocks", 0)]
    [InlineData("FastTracks", "FastTracks", 0)]
    [InlineData("BeatOwnHighscore", "BeatOwnHighscore", 0)]
    [InlineData("PlayedGameSessions", "PlayedGameSessions", 0)]
    [InlineData("NextGoalsSetIndex", "NextGoalsSetIndex", 0)]
    [InlineData("GoldenBlocks", "GoldenBlocks", 0)]
    [InlineData("FirstStart", "FirstStart", true)]
    [InlineData("ReviewDialogHasBeenShown", "ReviewDialogHasBeenShown", false)]
    [InlineData("ProvideConsent", "ProvideConsent", false)]
    [InlineData("SoundPauseState", "SoundPauseState", false)]
    [InlineData("MusicPauseState", "MusicPauseState", false)]
    [InlineData("ParallaxActive", "ParallaxActive", false)]
    [InlineData("NotifyButtonHidden", "NotifyButtonHidden", false)]
    [InlineData("FreeGoldenBlocksAdded", "FreeGoldenBlocksAdded", false)]
    [InlineData("IsGoalsViewed", "IsGoalsViewed", false)]
    [InlineData("TutorialGoldenBlocksCompleted", "TutorialGoldenBlocksCompleted", false)]
    [InlineData("ShowShopNewsIcon", "ShowShopNewsIcon", true)]
    [InlineData("OnRateUsPressed", "OnRateUsPressed", false)]
    public void Fresh_install_reads_the_default_and_a_write_lands_under_the_key(string property, string key, object def)
    {
        Assert.Equal(def, Read(property));

        // Picks a value that cannot be mistaken for the default: a flag is flipped, and a number
        // goes up by 7, so 100 becomes 107 and 0 becomes 7. A lost write would then read as the
        // default and fail.
        object other = def is bool b ? !b : (object)((int)def + 7);
        Write(property, other);
        OpenStores();
        Assert.Equal(other, Read(property));
        // The old default is passed as the fallback, so a value missing under this key would show
        // up as a mismatch.
        Assert.Equal(other, def is bool ? Secure.GetBool(key, (bool)def) : Secure.GetInt(key, (int)def));
        Assert.False(Plain.HasKey(key));
    }

    /// <summary>
    /// DoubleGoldenBlocksTimer is stored under a key that differs from its name, so the two columns
    /// must not be merged.
    /// </summary>
    [Theory]
    [InlineData("GoalsTimer", "GoalsTimer")]
    [InlineData("BlocksForAdsCooldownTimer", "BlocksForAdsCooldownTimer")]
    [InlineData("InviteCooldown", "InviteCooldown")]
    [InlineData("DoubleGoldenBlocksTimer", "DoubleGoldenBlocksBonus")]
    public void Fresh_install_timers_read_now_and_are_inactive(string property, string key)
    {
        var end = (DateTime)Read(property);
        Assert.Equal(Now, end);
        // An end equal to the current moment counts as over. That is what allows a missing timer
        // to read as now without seeming to run.
        Assert.False(TimerMoments.IsActive(end));

        // Every timer, the read-only one included, reads the 64-bit UTC moment under its key.
        Secure.SetLong(key, StoredMoment.Encode(Now.AddMinutes(5)));
        Assert.Equal(Now.AddMinutes(5), (DateTime)Read(property));
    }

    [Fact]
    public void Keyed_values_read_their_defaults()
    {
        Assert.False(GamePreferences.IsPurchased("remove_ads"));
        Assert.True(GamePreferences.BoosterFirstStart("Bomb"));
        Assert.Equal(0, GamePreferences.GetFreeBooster("Bomb"));
        // The default of -1 tells a friend with no stored score from one who scored 0.
        Assert.Equal(-1, GamePreferences.GetFriendScore("10203040"));
        Assert.Equal(0f, GamePreferences.GetAchievementProgress("BigStack"));
        Assert.Equal(Now, GamePreferences.GetBonusActivityTimestamp("SomeBonus"));
        Assert.False(GamePreferences.IsOfferActivated(1700000000));
    }

    /// <summary>
    /// What is saved is the end moment and not the time left, so time spent closed counts: 600
    /// seconds with 100 closed leaves 500. At exactly 600 the timer is inactive, and long after its
    /// end the remainder stays at 0 instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(600, 100, 500)]
    [InlineData(600, 599, 1)]
    [InlineData(600, 600, 0)]
    [InlineData(600, 4000, 0)]
    public void A_timer_runs_on_while_the_game_is_closed(int duration, int closedFor, int expectedLeft)
    {
        GamePreferences.GoalsTimer = TimerMoments.EndAfter(duration);
        OpenStores();
        // The clock moves after the end was stored, so the remainder has to be worked out at
        // reading time.
        Now = Start.AddSeconds(closedFor);

        var end = GamePreferences.GoalsTimer;
        Assert.Equal(expectedLeft > 0, TimerMoments.IsActive(end));
        Assert.Equal(expectedLeft, TimerMoments.RemainingSeconds(end));
    }

    /// <summary>
    /// 3725 seconds are 1 hour, 2 minutes and 5 seconds. Hours run on past a day, so 90000 seconds
    /// show as 25 and not as 1.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(90000, "25:00:00")]
    public void The_countdown_shows_hours_minutes_seconds(int seconds, string text) =>
        Assert.Equal(text, TimerMoments.Format(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void Free_boosters_live_under_the_reward_prefix_and_the_first_start_flag_under_the_id()
    {
        GamePreferences.AddFreeBooster("Bomb", 2);
        GamePreferences.SetBoosterFirstStart("Bomb", false);
        // Adding takes the count from 2 to -1, because a negative amount is neither refused nor
        // clamped.
        GamePreferences.AddFreeBooster("Bomb", -3); // no sign check

        // The fallback of 99 can't be confused with the expected -1, so the value must really be
        // under the prefixed key.
        Assert.Equal(-1, Secure.GetInt("RewardBooster_Bomb", 99));
        Assert.False(Secure.GetBool("Bomb", true));
        Assert.False(Secure.HasKey("RewardBooster_Freeze"));
        Assert.True(GamePreferences.BoosterFirstStart("Freeze"));
    }

    [Fact]
    public void Keyed_writes_share_the_key_space_and_progress_goes_to_the_plain_store()
    {
        // Purchases, friend scores and offers use their bare ids as keys in one store, with no
        // prefix to separate them. An id used by two kinds would make them overwrite each other.
        GamePreferences.SetPurchased("remove_ads", true);
        GamePreferences.SetFriendScore("10203040", 4500);
        GamePreferences.SetAchievementProgress("BigStack", 42.5f);
        // Written directly to the store to show that an offer is looked up by its number as
        // decimal text.
        Secure.SetBool("1700000000", true);

        Assert.True(Secure.GetBool("remove_ads"));
        Assert.Equal(4500, Secure.GetInt("10203040"));
        Assert.Equal(42.5f, Plain.GetFloat("BigStack"));
        Assert.False(Secure.HasKey("BigStack"));
        Assert.True(GamePreferences.IsOfferActivated(1700000000));
    }

    [Fact]
    public void ResetInviteCooldown_makes_the_cooldown_read_now()
    {
        GamePreferences.InviteCooldown = Now.AddHours(3);
        // The reset deletes the key instead of storing a moment, and a missing timer then reads as
        // the current time.
        GamePreferences.ResetInviteCooldown();
        Assert.False(Secure.HasKey("InviteCooldown"));
        Assert.Equal(Now, GamePreferences.InviteCooldown);
        GamePreferences.ResetInviteCooldown(); // nothing to delete: still fine
    }

    [Fact]
    public void ResetAll_resets_its_values_and_leaves_the_rest_alone()
    {
        var timerEnd = Now.AddHours(1);
        GamePreferences.FirstStart = false;
        GamePreferences.TutorialGoldenBlocksCompleted = true;
        GamePreferences.BestScore = 9000;
        GamePreferences.LastScore = 1200;
        // The counters get different non-zero values, so one that is not reset stands out in the
        // comparison below.
        GamePreferences.CombinedScore = 5;
        GamePreferences.RemovedBlocks = 6;
        GamePreferences.FallenBlocks = 7;
        GamePreferences.FastTracks = 8;
        GamePreferences.BeatOwnHighscore = 9;
        GamePreferences.PlayedGameSessions = 10;
        GamePreferences.ReviewDialogHasBeenShown = true;
        GamePreferences.GoldenBlocks = 321;
        GamePreferences.SetPurchased("remove_ads", true);
        GamePreferences.SetFreeBooster("Bomb", 3);
        GamePreferences.GoalsTimer = timerEnd;
        GamePreferences.SoundPauseState = true;
        GamePreferences.ParallaxActive = true;
        GamePreferences.RewardCoinsAmountForAds = 250;

        GamePreferences.ResetAll();

        Assert.True(GamePreferences.FirstStart);
        Assert.False(GamePreferences.TutorialGoldenBlocksCompleted);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0 }, new[]
        {
            GamePreferences.BestScore, GamePreferences.LastScore, GamePreferences.CombinedScore, GamePreferences.RemovedBlocks,
            GamePreferences.FallenBlocks, GamePreferences.FastTracks, GamePreferences.BeatOwnHighscore, GamePreferences.PlayedGameSessions,
        });
        Assert.False(GamePreferences.ReviewDialogHasBeenShown);

        // The balance, purchases, free boosters, running timers and settings must survive a reset.
        // A new preference has to be placed deliberately on one side or the other.
        Assert.Equal(321, GamePreferences.GoldenBlocks);
        Assert.True(GamePreferences.IsPurchased("remove_ads"));
        Assert.Equal(3, GamePreferences.GetFreeBooster("Bomb"));
        Assert.Equal(timerEnd, GamePreferences.GoalsTimer);
        Assert.True(GamePreferences.SoundPauseState);
        Assert.True(GamePreferences.ParallaxActive);
        Assert.Equal(250, GamePreferences.RewardCoinsAmountForAds);
    }

    [Fact]
    public void A_tampered_secure_value_reads_as_its_default()
    {
        // Both values differ from their defaults, so falling back to the default is visible in the
        // asserts.
        GamePreferences.FirstStart = false;
        GamePreferences.GoldenBlocks = 100000;

        // A version-1 file: no tag over the whole file, only each entry's own.
        var root = JsonNode.Parse(File.ReadAllText(SecurePath));
        root["version"] = 1;
        root.AsObject().Remove("check");
        var entries = root["entries"].AsObject();
        // The names are copied to a list first, because the loop assigns to the object it would
        // otherwise be enumerating.
        foreach (var name in entries.Select(kv => kv.Key).ToList())
        {
            var raw = Convert.FromBase64String(entries[name].GetValue<string>());
            // Flipping one bit with XOR guarantees a changed byte whatever it held, while the
            // entry keeps its length and remains valid Base64.
            raw[1] ^= 0x40;
            entries[name] = Convert.ToBase64String(raw);
        }
        File.WriteAllText(SecurePath, root.ToJsonString());
        // The stores are opened again so that the altered file is read, not values still held from
        // before.
        OpenStores();

        // Both entries were altered, and each falls back to its own default without an exception
        // reaching the caller.
        Assert.Equal(0, GamePreferences.GoldenBlocks);
        Assert.True(GamePreferences.FirstStart);
    }
}

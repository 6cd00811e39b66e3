/*
 * Checks the game manager's rules for score, lives, golden blocks, rewards and resets, mostly on a
 * game started by Launch. A test sets the manager's state, calls one of its methods, then reads
 * the result from the manager, the player data or the stored preferences. Rec lists the calls the
 * game makes to the outside, as texts such as Golden(40), so tests can check which reports went
 * out and in what order. The manager and the player data are static, so a test that needs a second
 * launch must clear them first.
 */
using Brimwell.Persistence;
using Brimwell.Session;
using Xunit;

namespace Brimwell.Tests.Session;

public class GameManagerTests : SessionTestBase
{
    /// <summary>
    /// The bonus bar stops at its target of 3000: 2990 + 25 would be 3015 but stays 3000, while the
    /// score still gets all 25. In a bonus round 10 points count as 20 and the bar keeps its 120.
    /// </summary>
    [Theory]
    // bonus round, bonus score before, points tapped → score, bonus score
    [InlineData(false, 0, 10, 10, 10)]
    [InlineData(false, 2990, 25, 25, 3000)]
    [InlineData(false, 3000, 16, 16, 3000)]
    [InlineData(true, 120, 10, 20, 120)]
    public void AddScore_doubles_in_bonus_rounds_and_fills_the_bonus_bar_only_up_to_its_target(bool bonus, int bonusBefore, int points, int score, int bonusAfter)
    {
        var game = Launch();
        game.RestartNormalGame();
        // Set after the restart, so that nothing the restart does can replace the row's values.
        game.isBonusLevel = bonus;
        game.bonusScore = bonusBefore;
        game.AddScore(points);
        Assert.Equal(score, game.GetScore());
        Assert.Equal(bonusAfter, game.GetBonusScore());
        Assert.Equal(score, GamePreferences.LastScore);
        Assert.Equal(score, game.GetBestScore());
        Assert.Contains($"Scores({score})", Rec.Calls);
        // A normal round reports the bar even when it is already full, as in the row that starts
        // at 3000; a bonus round never does.
        Assert.Equal(bonus ? 0 : 1, Rec.Count("BonusProgress"));
    }

    [Fact]
    public void The_best_score_only_grows()
    {
        var game = Launch();
        // Put in place before the new game, so 100 points stay below the best score and only the
        // total of 550 passes it.
        DataManager.Instance.GameData.BestScore = 500;
        game.RestartNormalGame();
        game.AddScore(100);
        Assert.Equal(500, game.GetBestScore());
        game.AddScore(450);
        Assert.Equal(550, game.GetBestScore());
    }

    /// <summary>
    /// The request for extra lives starts at four lives left: 6 to 5 makes none, 5 to 4 does.
    /// Losing 3 of 2 lives stops at 0 instead of -1, and in a bonus round fallen blocks cost
    /// nothing.
    /// </summary>
    [Theory]
    // lives before, fallen, bonus round → lives after, game overs, extra-lives request
    [InlineData(15, 4, false, 11, 0, false)]
    [InlineData(7, 1, false, 6, 0, false)]
    [InlineData(6, 1, false, 5, 0, false)]
    [InlineData(5, 1, false, 4, 0, true)]
    [InlineData(2, 3, false, 0, 1, true)]
    [InlineData(3, 9, true, 3, 0, false)]
    public void Fallen_blocks_take_lives_down_to_zero_and_end_the_game_once(int before, int fallen, bool bonus, int after, int gameOvers, bool request)
    {
        var game = Launch();
        game.RestartNormalGame();
        game.SetLives(before);
        game.isBonusLevel = bonus;
        game.BlocksFallen(fallen);
        // A second call with nothing fallen still updates the display, hence the count of 2 below,
        // but must not end a finished game again.
        game.BlocksFallen(0);
        Assert.Equal(after, game.GetLives());
        Assert.Equal(after == 0, game.IsGameOver());
        Assert.Equal(gameOvers, Rec.Count("GameOver"));
        Assert.Equal(request, Rec.Calls.Contains("Request(extraLives)"));
        Assert.Equal(2, Rec.Count("UpdateFallenBlocks"));
    }

    [Fact]
    public void No_extra_lives_video_is_requested_while_one_is_ready()
    {
        var game = Launch();
        game.RestartNormalGame();
        // Two lives remain after the fall, few enough for a request, so only the ready video holds
        // it back.
        Rec.AdReady = true;
        game.SetLives(3);
        game.BlocksFallen(1);
        Assert.DoesNotContain("Request(extraLives)", Rec.Calls);
    }

    [Fact]
    public void The_free_golden_blocks_come_once_per_installation()
    {
        Launch();
        Assert.Equal(1000, DataManager.Instance.GameData.GoldenBlocks);
        Assert.True(GamePreferences.FreeGoldenBlocksAdded);
        Assert.Equal(1000, GamePreferences.GoldenBlocks); // stored at once, before any save moment
        Assert.Contains("Indicator(+1000)", Rec.Calls);

        // A new launch: stores read again from disk, player data loaded afresh.
        Host.Dispose(); Host = null;
        // A manager left here would make the next one destroy its own object, and player data kept
        // in memory would show 1000 without proving that it was stored.
        GameManager.instance = null;
        DataManager.ResetForTests();
        OpenStores();
        Launch();
        // Still 1000 and not 2000: the stored flag stops a second gift, and the balance is
        // reported without the +1000 indicator.
        Assert.Equal(1000, DataManager.Instance.GameData.GoldenBlocks);
        Assert.DoesNotContain("Indicator(+1000)", Rec.Calls);
        Assert.Equal(new[] { "GameStarted", "Golden(1000)" }, Rec.Calls.Take(2));
        Assert.Equal(new[] { "Request(doubleGift)", "Request(shop)" }, Rec.Calls.TakeLast(2));
    }

    [Fact]
    public void A_second_game_manager_destroys_its_own_object()
    {
        var first = Launch();
        var second = new GameObject("Copy").AddComponent<GameManager>();
        // Frames pass before the checks, so a destroy that waits for the end of a frame is done by
        // then.
        Host.Frames(2);
        Assert.Same(first, GameManager.instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void Golden_blocks_are_added_and_spent_and_a_spend_beyond_the_balance_is_refused()
    {
        var game = Launch();
        // Drops the calls made by the launch, so the exact lists below hold only what the spends
        // and the gift report.
        Rec.Calls.Clear();
        Assert.False(game.SpendGoldenBlocks(1200));
        Assert.Equal(1000, DataManager.Instance.GameData.GoldenBlocks); // the player data refuse it
        Assert.Empty(Rec.Calls);
        Assert.True(game.SpendGoldenBlocks(960));
        Assert.Equal(40, DataManager.Instance.GameData.GoldenBlocks);
        // Golden carries the new balance and Indicator the change: 1000 - 960 leaves 40, and the
        // 60 added later make 100.
        Assert.Equal(new[] { "Golden(40)", "Indicator(-960)" }, Rec.Calls);
        game.AddGoldenBlocks(60, true);
        Assert.Equal(new[] { "Golden(40)", "Indicator(-960)", "Golden(100)", "Indicator(+60)" }, Rec.Calls);
    }

    [Fact]
    public void A_push_reward_is_granted_only_when_the_player_says_yes()
    {
        var game = Launch();
        int balance = DataManager.Instance.GameData.GoldenBlocks;
        // The event carries no amount, so the reward must be set before it is triggered.
        DataManager.Instance.PushReward = 250;
        Brimwell.Core.EventManager.TriggerEvent(Brimwell.Core.DataChange.PushReward);
        Assert.Equal(1, Rec.Count("Informer("));
        Assert.Equal(balance, DataManager.Instance.GameData.GoldenBlocks);
        // Answers yes to the question the event raised; only now does the balance rise, and the
        // reward is cleared to null.
        Rec.PendingYes();
        Assert.Equal(balance + 250, DataManager.Instance.GameData.GoldenBlocks);
        Assert.Null(DataManager.Instance.PushReward);
    }

    [Fact]
    public void Reset_clears_score_and_best_score()
    {
        var game = Launch();
        game.RestartNormalGame();
        game.AddScore(77);
        game.Reset();
        Assert.Equal((0, 0, 0, 0), (game.GetScore(), game.GetBestScore(), GamePreferences.BestScore, GamePreferences.LastScore));
    }

    /// <summary>
    /// Both conditions must hold: round 9 is late enough but not a bonus round, and bonus round 3
    /// is one too early.
    /// </summary>
    [Theory]
    [InlineData(false, 9, false)]
    [InlineData(true, 3, false)]
    [InlineData(true, 4, true)]
    public void An_interstitial_may_come_only_in_bonus_rounds_after_round_three(bool bonus, int level, bool possible)
    {
        var game = Launch();
        game.isBonusLevel = bonus;
        game.currentLevel = level;
        Assert.Equal(possible, game.IsPossibleShowInterstitial());
    }

    [Fact]
    public void The_analytics_counters_reset_per_round_and_per_game_and_the_combo_only_rises()
    {
        var a = new AnalyticsData { HighestCombo = 7 };
        // Assigning a lower combo leaves the 7 in place, so only a reset can bring it back to 0.
        a.HighestCombo = 3;
        Assert.Equal(7, a.HighestCombo);
        a.FastTracksNumber = 2; a.FastTracksNumberTotal = 5; a.RoundNumber = 4; a.BombUsed = 1;
        a.ResetRoundValues();
        Assert.Equal((0, 0, 5, 4), (a.HighestCombo, a.FastTracksNumber, a.FastTracksNumberTotal, a.RoundNumber));
        a.ResetAll();
        Assert.Equal((0, 0, 0), (a.FastTracksNumberTotal, a.RoundNumber, a.BombUsed));
    }
}

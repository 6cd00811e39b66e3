/*
 * Drives a game manager and a real board through restarts and level changes, and checks which
 * calls the session makes and what it hands the board. LaunchWithBoard wires the two to each other
 * and runs one frame, after which each test restarts the game and advances the rounds by hand.
 * Outgoing calls land in the recorder as text, so order and arguments can be compared directly.
 */
using Brimwell.Persistence;
using Brimwell.Tests.Board;
using Xunit;

namespace Brimwell.Tests.Session;

/// <summary>The session driving a real board through the rounds of a game.</summary>
public class RoundFlowTests : SessionTestBase
{
    BoardRig _rig;

    Brimwell.Session.GameManager LaunchWithBoard()
    {
        _rig = new BoardRig();
        Host = _rig.Host;
        Rec = new SessionRecorder();
        // No screen flow: these tests drive the rounds themselves.
        Game = Rec.NewGameManager(asFlow: false);
        // The links go both ways: the game drives the board, and the board reads its session and
        // round data from the same game. They are set before the frame below, so that frame
        // already runs with both in place.
        Game.boardController = _rig.Board;
        _rig.Board.session = Game;
        _rig.Board.roundInfo = Game;
        Host.Frame();
        return Game;
    }

    [Fact]
    public void The_first_round_of_a_fresh_game_reports_nothing_saves_nothing_and_sets_up_round_index_zero()
    {
        var game = LaunchWithBoard();
        int applied = 0;
        DataManager.DataApplied += () => applied++;
        game.RestartNormalGame();
        // Drops what the restart recorded, so the exact list below holds only the calls of
        // NextLevel, in order. The applied counter is not reset and covers the restart too.
        Rec.Calls.Clear();
        game.NextLevel();
        Assert.Equal(1, game.GetCurrentLevel());
        Assert.False(game.IsBonusLevel());
        Assert.Equal(0, applied);
        Assert.DoesNotContain(Rec.Calls, c => c.StartsWith("RoundEnded") || c.StartsWith("BonusRoundEnded"));
        Assert.Equal(new[] { "Lives(15)", "Level(1,False)", "MoonMove", "RandomRhytm", "ResetFastTrackInRow", "RoundStarted(1,15)" }, Rec.Calls);
        Assert.Equal(8, _rig.Board.currentLevelColumns);
        Assert.Equal(7, _rig.Board.currentFieldLength);
        Assert.Equal(1, game.AnalyticsData.RoundNumber);
    }

    [Fact]
    public void A_full_bonus_bar_makes_the_next_round_a_bonus_round_and_the_one_after_it_normal()
    {
        var game = LaunchWithBoard();
        game.RestartNormalGame();
        game.NextLevel();
        game.AnalyticsData.HighestCombo = 6;
        game.AddScore(2000);
        game.AddScore(1500); // the bar fills mid-round: this round stays normal
        Assert.False(game.IsBonusLevel());
        // 2000 + 1500 gives a score of 3500, but the bar stops at its target of 3000.
        Assert.Equal(3000, game.GetBonusScore());

        int applied = 0;
        DataManager.DataApplied += () => applied++;
        game.NextLevel();
        Assert.True(game.IsBonusLevel());
        Assert.Equal(1, game.GetCurrentLevel());
        Assert.Equal((0, 4500), (game.GetBonusScore(), game.GetTargetBonusScore()));
        Assert.Contains("RoundEnded(1,15,3500,6,0)", Rec.Calls);
        Assert.Equal(1, applied);
        Assert.Equal(0, game.AnalyticsData.HighestCombo);
        Assert.Equal(_rig.Board.bonusFieldLength, _rig.Board.currentFieldLength);

        game.AddScore(100); // a bonus round pays double and does not feed the bar
        // 3500 + 2 * 100 = 3700.
        Assert.Equal(3700, game.GetScore());
        game.NextLevel();
        Assert.Contains("BonusRoundEnded(1,15,3700,0,0)", Rec.Calls);
        Assert.False(game.IsBonusLevel());
        Assert.Equal(2, game.GetCurrentLevel());
        Assert.Equal(1, game.BonusRoundIdx);
        Assert.Equal(11, _rig.Board.currentLevelColumns);
    }

    [Fact]
    public void A_tutorial_game_sets_up_the_tutorial_round_from_the_incremented_level()
    {
        var game = LaunchWithBoard();
        game.RestartTutorialGame();
        Assert.True(_rig.Board.tutorialMode);
        game.TutorialLevel();
        Assert.Equal(1, game.GetCurrentLevel());
        Assert.Equal((15, 4), (_rig.Board.currentLevelColumns, _rig.Board.currentFieldLength));
    }

    public override void Dispose()
    {
        // The host belongs to the rig, so the field is cleared to keep the base class from
        // disposing it a second time.
        Host = null;
        _rig?.Dispose();
        base.Dispose();
    }
}

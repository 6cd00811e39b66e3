using Brimwell.Board;
using Brimwell.Session;
using Brimwell.Tests.Board;
using Brimwell.Tests.Session;
using Xunit;

namespace Brimwell.Tests.Bonus;

/// <summary>Snapshots the awards due when the round ends, just before the board pays them.</summary>
sealed class RoundEndWatch : IRoundUI
{
    public BoardController Board;
    public int Due = -1, LevelEnds;

    public void LevelEnd()
    {
        LevelEnds++;
        Due = 0;
        for (int c = 0; c < Board.currentFieldLength; c++)
        {
            int n = 0;
            while (n < Board.fieldHeight && Board.GetBlock(n, c) != null) n++;
            if (n < Board.fieldHeight) Due += Board.bonuses[n];
        }
    }

    public void RunTimer() { }
    public void ContinueTimer() { }
    public void ContinueTimerAfterLoad(float timerNormalizedTime) { }
    public void StopTimer() { }
    public void ColumnsUpdate(int currentColumnIdx, int columns) { }
    public void PapuanJump() { }
    public bool IsPlayState() => true;
}

/// <summary>A bonus round of a real game session, from the full bonus bar to the next normal round.</summary>
public class BonusRoundGameTests : SessionTestBase
{
    BoardRig _rig;

    GameManager Launch()
    {
        _rig = new BoardRig();
        Host = _rig.Host;
        Host.FixedDelta = 1f / 20f;
        Rec = new SessionRecorder();
        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Game.uiController = Rec;
        Game.boardController = _rig.Board;
        _rig.Board.scoring = Game;
        _rig.Board.session = Game;
        _rig.Board.roundInfo = Game;
        _rig.Board.bonusPrefab = BonusPopup.CreatePrefab();
        Host.Frame();
        return Game;
    }

    [Theory]
    [InlineData(0, GameManager.StartBonusScore)]
    [InlineData(40, 40)]
    public void The_developer_bonus_target_replaces_the_first_target_of_a_fresh_game_only_when_set(int dev, int target)
    {
        var game = Launch();
        game.devBonusTarget = dev;
        game.RestartNormalGame();
        Assert.Equal(target, game.GetTargetBonusScore());
    }

    [Fact]
    public void A_bonus_round_runs_to_its_end_with_no_lives_lost_and_pays_its_awards_double()
    {
        var game = Launch();
        Rng.Reseed(11);
        var watch = new RoundEndWatch { Board = _rig.Board };
        _rig.Board.roundUI = watch;
        // Four moves rain 40 blocks at most: some slot is sure to earn at the end.
        _rig.Board.startBonusRoundColumns = 4;
        game.devBonusTarget = 40;
        game.RestartNormalGame();
        game.NextLevel();
        game.AddScore(40); // the bar is full: the next round is a bonus round
        game.NextLevel();
        Assert.True(game.IsBonusLevel());
        Assert.IsType<RainGenerator>(_rig.Board.Generator);
        Assert.Equal(4, _rig.Board.Generator.GetColumns());
        int lives = game.GetLives(), score = game.GetScore();

        _rig.Board.RunLevel(1);
        Assert.True(Host.Until(() => !_rig.Board.IsLevelRunning(), 20 * 60));

        Assert.Equal(1, watch.LevelEnds);
        Assert.True(watch.Due > 0);
        Assert.Equal(lives, game.GetLives());
        Assert.Equal(score + 2 * watch.Due, game.GetScore());
        Assert.Equal(0, game.GetBonusScore()); // a bonus round does not feed the bar

        // The explosion clears the field after the round; the next round is a normal one again.
        Host.Seconds(1f);
        Assert.Equal(0, Pools.Get(Brimwell.Board.PoolNames.Blocks).SpawnedCount);
        game.NextLevel();
        Assert.False(game.IsBonusLevel());
        Assert.Equal(1, game.BonusRoundIdx);
        Assert.IsNotType<RainGenerator>(_rig.Board.Generator);
    }
}

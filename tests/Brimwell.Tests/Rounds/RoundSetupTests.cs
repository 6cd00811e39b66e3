/*
 * Checks the numbers a round is set up with, which are moves, slots and the wait per move for
 * normal, bonus and tutorial rounds, and the state a new game leaves behind. SetupLevel gets an
 * index from zero plus a bonus and a tutorial flag, and the results are read from the board's
 * fields. The expected waits rest on the deltas assigned in RoundRig's constructor, so a change
 * there means a change in the tables here.
 */
using Brimwell.Board;
using Xunit;

namespace Brimwell.Tests.Rounds;

public class RoundSetupTests
{
    /// <summary>
    /// Moves fit 8 + 3 * index, and slots fit 7 + index up to 10. The rows stand on both sides of
    /// the delta changes at 5 and 12 and of the floor: index 18 gives 5 - 18 * 0.165 = 2.03, while
    /// 19 would give 1.865 and is held at 2.
    /// </summary>
    [Theory]
    // index, moves, slots, seconds per move
    [InlineData(0, 8, 7, 5.0f)]
    [InlineData(1, 11, 8, 4.82f)]
    [InlineData(3, 17, 10, 4.46f)]
    [InlineData(4, 20, 10, 4.28f)]
    [InlineData(5, 23, 10, 4.15f)]
    [InlineData(11, 41, 10, 3.13f)]
    [InlineData(12, 44, 10, 3.02f)]
    [InlineData(18, 62, 10, 2.03f)]
    [InlineData(19, 65, 10, 2.0f)]
    [InlineData(400, 1208, 10, 2.0f)]
    public void A_normal_round_takes_its_moves_slots_and_wait_from_its_index(int idx, int moves, int slots, float wait)
    {
        using var r = new RoundRig();
        r.Board.SetupLevel(idx, false, false);
        Assert.Equal(moves, r.Board.currentLevelColumns);
        Assert.Equal(moves, r.Board.Generator.GetColumns());
        Assert.Equal(slots, r.Board.currentFieldLength);
        Assert.Equal(wait, r.Board.currentLevelWaitSeconds, 4);
        Assert.Equal(moves, r.Board.NextLevelColumns(idx));
    }

    [Fact]
    public void The_wait_never_rises_from_round_to_round_and_never_drops_below_two_seconds()
    {
        using var r = new RoundRig();
        // Starts at the largest float so that the first round passes; the 1e-5 below allows for
        // rounding between equal waits.
        float previous = float.MaxValue;
        for (int i = 0; i <= 200; i++)
        {
            r.Board.SetupLevel(i, false, false);
            float w = r.Board.currentLevelWaitSeconds;
            Assert.True(w <= previous + 1e-5f, $"round index {i}: {w} after {previous}");
            Assert.True(w >= 2f);
            previous = w;
        }
    }

    [Fact]
    public void With_no_wait_delta_the_first_round_has_eight_moves_on_seven_slots_at_five_seconds()
    {
        using var r = new RoundRig();
        r.Board.TimeFirstDelta = r.Board.TimeSecondDelta = r.Board.TimeThirdDelta = 0;
        r.Board.SetupLevel(0, false, false);
        Assert.Equal((8, 7, 5f), (r.Board.currentLevelColumns, r.Board.currentFieldLength, r.Board.currentLevelWaitSeconds));
        // The length is moves times wait: 8 * 5 = 40 s.
        Assert.Equal(40f, r.Board.GetLevelLengthInSeconds());
    }

    /// <summary>
    /// Moves fit 12 + 3 * done with a cap of 24; nine done would give 39. The wait still follows
    /// the round index: 5 - 2 * 0.18 = 4.64.
    /// </summary>
    [Theory]
    // bonus rounds done, moves
    [InlineData(0, 12)]
    [InlineData(3, 21)]
    [InlineData(9, 24)]
    public void A_bonus_round_grows_with_the_bonus_rounds_done_up_to_its_cap_on_the_bonus_field(int done, int moves)
    {
        using var r = new RoundRig();
        r.Rec.BonusRoundIdx = done;
        r.Board.SetupLevel(2, true, false);
        Assert.Equal(moves, r.Board.currentLevelColumns);
        Assert.Equal(r.Board.bonusFieldLength, r.Board.currentFieldLength);
        Assert.Equal(4.64f, r.Board.currentLevelWaitSeconds, 4);
    }

    [Fact]
    public void The_tutorial_round_has_fifteen_moves_on_four_slots()
    {
        using var r = new RoundRig();
        // As a normal round, index 1 gives 11 moves on 8 slots, so 15 and 4 come from the tutorial
        // flag.
        r.Board.SetupLevel(1, false, true);
        Assert.Equal((15, 4), (r.Board.currentLevelColumns, r.Board.currentFieldLength));
    }

    [Fact]
    public void A_new_game_stops_the_round_and_returns_board_and_field_to_the_start()
    {
        using var r = new RoundRig();
        r.Start();
        r.Run(2);
        Assert.True(r.Board.IsLevelRunning());
        r.Board.SetupBoardForGame(false);
        Assert.False(r.Board.IsLevelRunning());
        Assert.Equal(0, r.Board.currentFieldLength);
        Assert.Equal(0, r.SpawnedBlocks);
        Assert.True(r.Board.tutorialMode);
        Assert.False(r.Board.movePossible);
        // Start emptied the log, so the one StopTimer counted here came after the round was set
        // up.
        Assert.Equal(1, r.Rec.Count("StopTimer"));
    }
}

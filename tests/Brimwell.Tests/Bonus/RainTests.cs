/*
 * Drives the bonus round's generator on a RoundRig and checks how many moves it makes, where its
 * drops go and how the round ends. A test sets the recorder's counters first, then calls
 * SetupField with the bonus flag, then RunLevel or Start0, and steps time with Run, Host.Frame or
 * Host.Until. Results are read from the board's grid, from the spawn count, or from the logs in
 * r.Rec and r.Rig.Seams, which keep call names with their times or frames.
 */
using Brimwell.Board;
using Brimwell.Tests.Rounds;
using Xunit;

namespace Brimwell.Tests.Bonus;

/// <summary>The bonus round's generator: its size, the rain of every move and its round end.</summary>
public class RainTests
{
    [Theory]
    // bonus rounds done, moves = min(12 + done × 3, 24)
    [InlineData(0, 12)]
    [InlineData(2, 18)]
    [InlineData(4, 24)]
    [InlineData(7, 24)]
    public void A_bonus_round_rains_for_min_of_start_plus_done_times_delta_and_max_moves_on_ten_slots(int done, int moves)
    {
        // With 2 rounds done the count is 12 + 2 × 3 = 18; with 7 it would be 33, so the cap of 24
        // applies. BonusRoundIdx is set before SetupField because the generator is built there.
        using var r = new RoundRig();
        r.Rec.BonusRoundIdx = done;
        r.Board.SetupField(1, true, false);
        var generator = Assert.IsType<RainGenerator>(r.Board.Generator);
        Assert.Equal(moves, generator.GetColumns());
        Assert.Equal(10, r.Board.currentFieldLength);
        Assert.Equal(4.82f * moves, r.Board.GetLevelLengthInSeconds(), 3);
    }

    /// <summary>
    /// Counts upward from row 0 and stops at the first empty cell, so a block above a gap would not
    /// be counted.
    /// </summary>
    static int BlocksIn(BoardController b, int slot)
    {
        int n = 0;
        while (n < b.fieldHeight && b.GetBlock(n, slot) != null) n++;
        return n;
    }

    [Fact]
    public void The_first_rain_lands_in_an_empty_field_making_columns_only_where_it_hits_and_pushing_nothing()
    {
        using var r = new RoundRig();
        r.Board.SetupField(0, true, false);
        // Drops the calls logged during setup, so the landings read below belong to this rain.
        r.Rig.Seams.Calls.Clear();
        r.Board.RunLevel(1);
        // Stops one frame short of the move at 1 s; the single frame after it is then the move
        // itself.
        r.Run(1 - RoundRig.Dt);
        Assert.Equal(0, r.SpawnedBlocks);
        r.Host.Frame(); // the first move

        int total = 0;
        for (int c = 0; c < 10; c++)
        {
            int n = BlocksIn(r.Board, c);
            total += n;
            var column = r.Board.GetColumn(c);
            Assert.Equal(n > 0, column != null);
            if (column != null) Assert.Equal(r.Board.SlotX(c), column.Transform.LocalPosition.X, 4);
        }
        // The cells are filled in the frame of the move, before the drops land. Two drops may
        // share a slot, so the sum is fixed at ten but the number of columns is not.
        Assert.Equal(10, total);
        Assert.Null(r.Board.GetColumn(10));

        // The drops last 1.00, 1.05 … 1.45 s: they land one after another.
        r.Run(1.5);
        // A log entry starts with its frame number and a colon, which is the part parsed here.
        var landings = r.Rig.Seams.Named("Shake(1)").Select(c => int.Parse(c.Split(':')[0])).ToList();
        Assert.Equal(10, landings.Count);
        Assert.Equal(landings.OrderBy(f => f), landings);
        // The longest drop lasts 0.45 s more than the shortest; one frame is allowed for rounding.
        Assert.True(landings[^1] - landings[0] >= (int)(0.45 / RoundRig.Dt) - 1);

        // Slots never hit earn the most at the end, like any empty slot.
        r.Run(r.Board.GetLevelLengthInSeconds() + 3);
        Assert.Equal(0, r.Rec.Count("Sleighbells"));
        Assert.Empty(r.Rec.Fallen);
        Assert.Equal(0, r.Rec.Count("SaveBetweenRounds"));
    }

    [Fact]
    public void Drops_aimed_at_full_columns_are_lost()
    {
        using var r = new RoundRig();
        r.Board.SetupField(0, true, false);
        for (int c = 0; c < 10; c++) r.Rig.PutColumn(c, "BGRWBGRWB");
        var before = r.Rig.Snapshot();
        // The idle columns are counted too, because a lost drop must not take a column out of the
        // pool.
        int spawned = r.SpawnedBlocks, idle = r.Board._columnsPool.Count;

        r.Board.RunLevel(1);
        r.Run(1.1);

        Assert.Equal(before, r.Rig.Snapshot());
        Assert.Equal(spawned, r.SpawnedBlocks);
        Assert.Equal(idle, r.Board._columnsPool.Count);
        Assert.True(r.Board.IsLevelRunning());
    }

    [Fact]
    public void A_forced_move_brings_the_next_rain_one_second_later()
    {
        using var r = new RoundRig();
        r.Rec.Beats = 4;
        r.Board.SetupField(0, true, false);
        double t0 = r.Start0();
        r.Run(1.5);
        r.Board.ForcedMove();
        r.Run(1);
        // The move forced at 1.5 s shows up at 2.5 s, and two moves of ten drops make the 20
        // blocks.
        Assert.Equal(new[] { 1.0, 2.5 }, r.Rec.Times("Column").Select(t => t - t0));
        Assert.Equal(20, r.SpawnedBlocks);
        Assert.Equal(1, r.Rec.Count("AddFastTracks"));
    }

    [Fact]
    public void The_round_end_awards_and_explodes_without_a_save_and_ends_with_the_explosion()
    {
        using var r = new RoundRig();
        r.Rec.BonusRoundIdx = 0;
        // With no bonus rounds done, the start value alone gives the number of moves, here 2,
        // which keeps the round short.
        r.Board.startBonusRoundColumns = 2;
        r.Board.SetupField(0, true, false);
        double t0 = r.Start0();
        r.Host.Until(() => !r.Board.IsLevelRunning());

        // Moves at 1 s and 6 s, the round over at 11 s; the explosion 2 s after the awards.
        Assert.Equal(new[] { 1.0, 6.0 }, r.Rec.Times("Column").Select(t => t - t0));
        double end = r.Rec.Times("LevelEnd").Single() - t0;
        Assert.Equal(11.0, end, 3);
        Assert.Equal(new[] { end + 2 }, r.Rec.Times("ExplodeField").Select(t => t - t0));
        Assert.Equal(end + 2, r.Now - t0, 3);
        // The window opens a hair before the end to absorb rounding and closes before the
        // explosion at end + 2.
        Assert.Equal(new[] { "ResetBoostersEffects", "LevelEnd", "ShowLevelResults" },
            r.Rec.Calls.Where(c => c.At - t0 >= end - 1e-6 && c.At - t0 < end + 1).Select(c => c.Name));
        Assert.Equal(0, r.Rec.Count("SaveBetweenRounds"));
    }
}

static class RoundRigBonusExtensions
{
    /// <summary>Starts the moves of the round already set up; the log starts empty.</summary>
    public static double Start0(this RoundRig r)
    {
        // Clearing before RunLevel keeps setup calls out of the recorded times, which callers
        // measure from the returned start.
        r.Rec.Calls.Clear();
        double t0 = r.Now;
        r.Board.RunLevel(1);
        return t0;
    }
}

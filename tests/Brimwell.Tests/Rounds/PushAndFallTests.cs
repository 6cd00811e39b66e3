/*
 * Checks what a push does to the field: a new column enters at slot zero, the run of columns next
 * to it moves on by one, and either the first gap takes up the push or the last column goes over
 * the edge. A test builds a RoundRig, sets the slot count through SetupLevel or
 * currentFieldLength, lays out blocks as text, and calls CreateColumn, Fall or a shooting method.
 * Slot changes are visible at once, while slides, falls and despawns need frames, so Run steps
 * game time before positions are compared.
 */
using System.Numerics;
using Brimwell.Board;
using Xunit;

namespace Brimwell.Tests.Rounds;

public class PushAndFallTests
{
    /// <summary>
    /// Resting x of slot k: half a block to its centre, then k widths and k spacings. Slot 0 rests
    /// at 0.5, slot 3 at 3.5 plus three offsets.
    /// </summary>
    static float SlotX(int k) => k + 0.5f + k * Tests.Board.BoardRig.VerticalOffset;

    [Fact]
    public void A_gap_at_slot_three_absorbs_the_push_and_the_columns_beyond_it_stay()
    {
        using var r = new RoundRig();
        r.Board.SetupLevel(0, false, false); // 7 slots
        r.Rig.Field("RGB.WRG", "GBR.RGB");
        // The column objects are kept so that Assert.Same can tell a moved column from a rebuilt
        // one.
        var before = Enumerable.Range(0, 8).Select(r.Board.GetColumn).ToArray();
        r.Board.CreateColumn();
        string[] rows = r.Rig.Snapshot();
        // Character 0 is the new column, whose colours come from the generator, so the comparison
        // starts at slot 1: RGB has moved to slots 1 to 3, WRG still stands in 4 to 6, and slot 7
        // is empty.
        Assert.Equal("RGBWRG.", rows[^2].Substring(1));
        Assert.Equal("GBRRGB.", rows[^1].Substring(1));
        for (int k = 0; k < 3; k++) Assert.Same(before[k], r.Board.GetColumn(k + 1));
        Assert.Same(before[4], r.Board.GetColumn(4));
        Assert.Same(before[6], r.Board.GetColumn(6));
        Assert.Null(r.Board.GetColumn(7));
        Assert.Equal(9, Enumerable.Range(0, 9).Count(row => r.Board.GetBlock(row, 0) != null));

        // A second covers the slide. Slots 1 to 3 have moved and slot 4 has not, and the same
        // formula must fit both.
        r.Run(1);
        Assert.Equal(SlotX(0), r.Board.GetColumn(0).Transform.LocalPosition.X, 4);
        for (int k = 1; k <= 4; k++) Assert.Equal(SlotX(k), r.Board.GetColumn(k).Transform.LocalPosition.X, 4);
        Assert.Empty(r.Rec.Fallen);
    }

    [Fact]
    public void A_column_emptied_by_taps_goes_back_to_the_pool_at_the_next_push_and_acts_as_a_gap()
    {
        using var r = new RoundRig();
        r.Board.SetupLevel(0, false, false);
        r.Rig.Field("R.GB", "G.BR");
        // A column object without blocks stands at slot 1, so the push has to return it to the
        // pool as well as use its room.
        var emptied = r.Rig.PutColumn(1, "");
        var first = r.Board.GetColumn(0);
        int idle = r.Board._columnsPool.Count;
        r.Board.CreateColumn();
        Assert.Same(first, r.Board.GetColumn(1));
        Assert.Equal("GB", r.Rig.Snapshot()[^2].Substring(2, 2));
        Assert.Contains(emptied, r.Board._columnsPool);
        Assert.Equal(idle, r.Board._columnsPool.Count); // one back, one out for the new column
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_run_pushes_its_last_column_over_the_edge_one_second_after_the_push(bool antigravity)
    {
        using var r = new RoundRig();
        r.Rec.Antigravity = antigravity;
        r.Board.SetupLevel(0, false, false); // 7 slots, slot 7 is the edge
        r.Rig.Field("RRRRRRY", "GGGGGGY", "BBBBBBR", "WWWWWWY", "RRRRRRB");
        // The column and its five blocks are caught before the push, because slot 7 is null after
        // the fall and the board no longer leads to them.
        var edge = r.Board.GetColumn(6);
        var blocks = Enumerable.Range(0, 5).Select(row => r.Board.GetBlock(row, 6)).ToList();
        r.Board.CreateColumn();
        Assert.Same(edge, r.Board.GetColumn(7));
        double pushed = r.Now;

        // 63 of a second's 64 frames pass without a fall and the next one brings it, which pins
        // the delay to a single frame.
        r.Run(1 - RoundRig.Dt);
        Assert.Empty(r.Rec.Calls.Where(c => c.Name == "BlocksFallen"));
        r.Run(RoundRig.Dt);
        Assert.Equal(pushed + 1, r.Rec.Times("BlocksFallen").Single(), 5);
        // Antigravity does not suppress the report: the call still comes once, with 0.
        Assert.Equal(antigravity ? 0 : 2, r.Rec.Fallen.Single()); // two coloured, three golden
        Assert.Equal(antigravity ? 1 : 0, r.Rec.Count("AntigravityUsed"));
        Assert.Equal(antigravity ? 0 : 1, r.Rec.Count("Sleighbells"));
        Assert.Null(r.Board.GetColumn(7));
        Assert.Contains(edge, r.Board._columnsPool);
        Assert.All(blocks, b => Assert.Contains(b, r.Board.fallenBlocksForDestroy));
        // Fallen blocks get a body and hang under the pool's transform, since their column is
        // already back in its own pool.
        Assert.All(blocks, b => Assert.NotNull(b.rigidBody));
        Assert.All(blocks, b => Assert.Same(r.Rig.BlocksPool.Transform, b.Transform.Parent));

        var pool = Brimwell.Platform.Pools.Pools.Get(Brimwell.Board.PoolNames.Blocks);
        // Shielded blocks go after one second, others after destroySeconds. Both are checked one
        // frame before and on the frame itself.
        float despawnAfter = antigravity ? 1f : r.Board.destroySeconds;
        r.Run(despawnAfter - RoundRig.Dt);
        Assert.All(blocks, b => Assert.True(pool.IsSpawned(b.GameObject)));
        r.Run(RoundRig.Dt);
        Assert.All(blocks, b => Assert.False(pool.IsSpawned(b.GameObject)));
    }

    [Fact]
    public void A_new_column_holds_a_run_of_one_type_and_slides_one_block_width_into_slot_zero()
    {
        // The fixed seed gives the same generated column in each run, so the streak length checked
        // below does not vary.
        using var r = new RoundRig(seed: 3);
        r.Board.SetupLevel(0, false, false);
        r.Board.SetupFieldColumsAndBlocks();
        r.Board.CreateColumn();
        var column = r.Board.GetColumn(0);
        Assert.Equal(-0.5f, column.Transform.LocalPosition.X, 1);
        // Finds the longest streak of equal neighbours: types 2 2 5 5 5 give runs of 1, 2, 1, 2,
        // 3, so longest ends at 3.
        int longest = 1, run = 1;
        for (int row = 1; row < 9; row++)
        {
            run = r.Board.GetBlockType(row, 0) == r.Board.GetBlockType(row - 1, 0) ? run + 1 : 1;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest >= 2);
        Assert.DoesNotContain(Enumerable.Range(0, 9), row => r.Board.GetBlockType(row, 0) == BlockClick.Type.Golden);
        r.Run(1);
        Assert.Equal(SlotX(0), column.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_shooting_block_lands_on_the_lowest_free_row_and_a_full_column_takes_none()
    {
        using var r = new RoundRig();
        r.Board.SetupLevel(0, false, true); // 4 slots
        // Nine full rows on four slots leave no free row, so ten shots must spawn nothing.
        r.Rig.Field("RGBW", "GBWR", "BWRG", "WRGB", "RGBW", "GBWR", "BWRG", "WRGB", "RGBW");
        int spawned = r.SpawnedBlocks;
        for (int i = 0; i < 10; i++) r.Board.ShootingBlock(1);
        Assert.Equal(spawned, r.SpawnedBlocks);

        r.Board.SetupFieldColumsAndBlocks();
        r.Board.ShootingBlock(1);
        // Single also fails if the shot made no column or more than one. The x is checked without
        // running a frame, so the column is placed there and does not slide in.
        int slot = Enumerable.Range(0, 4).Single(c => r.Board.GetColumn(c) != null);
        Assert.NotNull(r.Board.GetBlock(0, slot));
        Assert.Equal(SlotX(slot), r.Board.GetColumn(slot).Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData("slide", false)]
    [InlineData("drop", false)]
    [InlineData("slide", true)] // thrown up by the antigravity shield instead
    public void A_block_still_moving_when_its_column_falls_off_keeps_its_place_on_screen_and_the_body_takes_over(string motion, bool antigravity)
    {
        using var rig = new RoundRig();
        rig.Rec.Antigravity = antigravity;
        var board = rig.Board;
        board.currentFieldLength = 2;
        board.SetupFieldColumsAndBlocks();
        // Read from the bottom up: golden in row 0, blue in 1, red in 2. With a field length of 2,
        // slot 2 is the edge.
        rig.Rig.PutColumn(2, "YBR"); // a column at the edge, about to fall
        var red = board.GetBlock(2, 2);
        if (motion == "slide")
        {
            rig.Rig.Tap(0, 2); // the golden block goes, the two above slide down
            // Four frames are a sixteenth of a second, so the slide is still under way although
            // the board already has the red block in row 1.
            rig.Host.Frames(4);
            Assert.Same(red, board.GetBlock(1, 2));
        }
        else
        {
            board.ShootBlockDown(red.GameObject, 1f);
            rig.Host.Frames(4);
        }
        // World position, because the fall takes the block out of its column and changes the
        // parent its local position is measured from.
        float before = red.Transform.Position.Y;
        float x = red.Transform.Position.X;

        board.Fall();
        Assert.Equal(before, red.Transform.Position.Y, 5);
        Assert.Equal(x, red.Transform.Position.X, 5);
        float last = before;
        // Half a second of frames. A tween still writing local coordinates under the new parent
        // would show up here as a leap.
        for (int i = 0; i < 32; i++)
        {
            rig.Host.Frame();
            float y = red.Transform.Position.Y;
            // No jump into the space of its old column: it moves on smoothly from where it was.
            Assert.True(MathF.Abs(y - last) < 1f, $"frame {i}: {y} after {last}");
            last = y;
        }
        // The body has it: down under gravity, or up when the shield throws it.
        if (antigravity) Assert.True(last > before + 1f, $"{last} from {before}");
        else Assert.True(last < before - 0.3f, $"{last} from {before}");
    }

    [Fact]
    public void A_block_shot_from_above_lands_in_its_cell_with_one_shake_and_a_drop_stopped_in_flight_leaves_the_next_whole()
    {
        using var r = new RoundRig();
        r.Board.SetupLevel(0, false, false);
        r.Rig.Field("RG", "GB");
        var first = r.Board.GetBlock(0, 0).Transform;
        float home = first.LocalPosition.Y;
        r.Board.ShootBlockDown(first.GameObject, 1f);
        // The call lifts the block at once and then lets it fall: still up at 0.5 s, home by 1.1
        // s, with the shake on landing.
        Assert.True(first.LocalPosition.Y > home + 1f);
        r.Run(0.5);
        Assert.True(first.LocalPosition.Y > home);
        Assert.DoesNotContain(r.Rig.Seams.Calls, c => c.Contains("Shake"));
        r.Run(0.6);
        Assert.Equal(home, first.LocalPosition.Y, 4);
        Assert.Single(r.Rig.Seams.Named("Shake"));

        // A tap under a falling block stops its drop where it is; the next drop runs from its own start.
        var second = r.Board.GetBlock(0, 1).Transform;
        float secondHome = second.LocalPosition.Y;
        r.Board.ShootBlockDown(first.GameObject, 1f);
        r.Run(0.3);
        Tweens.Kill(first, false);
        float stopped = first.LocalPosition.Y;
        r.Board.ShootBlockDown(second.GameObject, 1f);
        r.Run(1.1);
        Assert.Equal(stopped, first.LocalPosition.Y, 4);
        Assert.Equal(secondHome, second.LocalPosition.Y, 4);
        // One shake from the first landing and one from the second block; the stopped drop adds
        // none.
        Assert.Equal(2, r.Rig.Seams.Named("Shake").Count);
    }
}

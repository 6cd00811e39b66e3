/*
 * Checks which blocks a tap removes, what it pays and which services hear of it, on small fields
 * written as letters. A test fills a BoardRig, taps a cell and compares the grid's Snapshot, which
 * is up to date as soon as Tap returns. Scores, coins and other reports arrive over the next few
 * frames, so tests that read them from the SeamRecorder first run Settle frames. Snapshot rows end
 * with slot L, so a field of length 2 shows three characters per row.
 */
using Brimwell.Board;
using Xunit;

namespace Brimwell.Tests.Board;

public class TapResolutionTests
{
    /// <summary>
    /// The last report of a removal comes three frames after the tap, so six leave some room.
    /// Falling blocks may still be moving by then.
    /// </summary>
    const int Settle = 6; // frames for both timed sequences of a removal to end

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_adjacent_blue_blocks_go_together_for_four_points(int tapped)
    {
        using var rig = new BoardRig(fieldLength: 3);
        rig.Field("BBR");
        rig.Tap(0, tapped);
        // Read before further frames run: the removal is complete in the grid at once. The emptied
        // slots stay open, and red does not move sideways.
        Assert.Equal(new[] { "..R." }, rig.Snapshot());
        rig.Host.Frames(Settle);
        Assert.Equal(4, rig.Seams.Score);
        Assert.Equal(0, rig.Seams.Golden);
    }

    [Fact]
    public void A_blue_block_with_only_a_diagonal_blue_neighbour_does_nothing()
    {
        using var rig = new BoardRig(fieldLength: 2);
        rig.Field("GB", "BG");
        rig.Tap(0, 0);
        rig.Host.Frames(Settle);
        Assert.Equal(new[] { "GB.", "BG." }, rig.Snapshot());
        // The list must be wholly empty: a refused tap makes no sound and reports nothing, besides
        // paying nothing.
        Assert.Empty(rig.Seams.Calls);
    }

    /// <summary>
    /// Golden is the exception to the rule that a group needs two blocks. The bonus doubles the
    /// golden blocks, while the score stays 1 × 1 = 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_lone_golden_block_pays_one_golden_block_doubled_while_the_bonus_runs(bool doubled, int amount)
    {
        using var rig = new BoardRig(fieldLength: 3);
        rig.Seams.Doubled = doubled;
        rig.Field("RYB");
        rig.Tap(0, 1);
        rig.Host.Frames(Settle);
        Assert.Equal(new[] { "R.B." }, rig.Snapshot());
        Assert.Equal(amount, rig.Seams.Golden);
        Assert.Equal(amount, rig.Seams.EarnedGoldenBlocks);
        Assert.Single(rig.Seams.Named("AddGoldenBlocks"), c => c.EndsWith($"AddGoldenBlocks({amount},True)"));
        Assert.Equal(1, rig.Seams.Score);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void A_group_of_the_coin_size_drops_a_coin_on_top_of_its_column_and_one_fewer_none(int reds, bool coin)
    {
        using var rig = new BoardRig(fieldLength: 2, coinAt: 5);
        var column = "B" + new string('R', reds) + "W";
        var rows = new string[column.Length];
        // Turns the bottom-first column into the top-first rows that Field expects, and fills slot
        // 1 with green so that no red has a neighbour at its side. With five reds, slot 0 reads B
        // R R R R R W from the bottom.
        for (int r = 0; r < column.Length; r++) rows[column.Length - 1 - r] = column[r] + "G";
        rig.Field(rows);
        rig.Tap(1, 0);
        Assert.Equal(BlockClick.Type.Blue, rig.Board.GetBlockType(0, 0));
        Assert.Equal(BlockClick.Type.White, rig.Board.GetBlockType(1, 0));
        // White has dropped to row 1, so the coin belongs in row 2, the first free cell above it.
        // The grid holds it already, before its drop is seen.
        Assert.Equal(coin ? BlockClick.Type.Golden : BlockClick.Type.Undefined, rig.Board.GetBlockType(2, 0));
        Assert.Equal(BlockClick.Type.Undefined, rig.Board.GetBlockType(3, 0));
        rig.Host.Frames(Settle);
        Assert.Equal(reds * reds, rig.Seams.Score);
    }

    [Fact]
    public void A_golden_group_never_drops_a_coin_however_large()
    {
        using var rig = new BoardRig(fieldLength: 2, coinAt: 3);
        rig.Field("YB", "YB", "YB", "YB", "YB", "YB");
        rig.Tap(2, 0);
        rig.Host.Frames(Settle);
        Assert.All(rig.Snapshot(), s => Assert.Equal(".B.", s));
        // Golden blocks pay by the square of the group as points do: 6 × 6 = 36. The group is
        // twice the coin size of 3, yet no coin shows up in the snapshot.
        Assert.Equal(36, rig.Seams.Golden);
        Assert.Equal(36, rig.Seams.Score);
    }

    // Slot L of a field of length 3 is slot 3.
    [Theory]
    [InlineData("BB", "R", 3, 0)]   // a vertical pair in slot L never groups
    [InlineData("BR", "B", 3, 2)]   // slot L joins its left neighbour
    [InlineData("BR", "B", 2, 0)]   // but the left neighbour never reaches into slot L
    [InlineData("RB", "B", 3, 0)]   // only the neighbour in the same row counts
    public void A_block_in_slot_L_groups_only_with_its_left_neighbour(string slotL, string slotBefore, int tapSlot, int removed)
    {
        using var rig = new BoardRig(fieldLength: 3);
        // Two fixed letters fill slots 0 and 1, so slotBefore lands in slot 2, the neighbour of
        // slot L. PutColumn then adds slot L itself, written from the bottom up.
        rig.Field("GW" + slotBefore);
        rig.PutColumn(3, slotL);
        var before = rig.Snapshot();
        rig.Tap(0, tapSlot);
        rig.Host.Frames(Settle);
        // A group of n pays n × n, so the score tells how many went: 4 for the joined pair and 0
        // for a refused tap, where the grid must also be unchanged.
        Assert.Equal(removed * removed, rig.Seams.Score);
        if (removed == 0) Assert.Equal(before, rig.Snapshot());
    }

    [Fact]
    public void In_tutorial_mode_a_tap_raises_OnBlockClicked_once_and_disables_clicks()
    {
        using var rig = new BoardRig(fieldLength: 4);
        // With no round running, a tap can get through by way of the tutorial flags alone. The
        // first one removes the green pair and switches clickEnabled off, so the later tap on blue
        // is ignored.
        rig.Seams.Playing = false;
        rig.Board.tutorialMode = true;
        rig.Board.clickEnabled = true;
        int clicked = 0;
        BoardController.BlockClicked handler = () => clicked++;
        BoardController.OnBlockClicked += handler;
        try
        {
            rig.Field("GGBB");
            rig.Tap(0, 0);
            Assert.Equal(1, clicked);
            Assert.False(rig.Board.clickEnabled);
            Assert.False(rig.Board.IsActiveGame());
            rig.Host.Frames(Settle);
            rig.Tap(0, 2);
            rig.Host.Frames(Settle);
            Assert.Equal(1, clicked);
            // The event is static and outlives the rig. Without this removal the handler would
            // stay subscribed and go on counting clicks from other tests.
            Assert.Equal(new[] { "..BB." }, rig.Snapshot());
        }
        finally { BoardController.OnBlockClicked -= handler; }
    }

    [Fact]
    public void Taps_outside_a_running_round_are_ignored()
    {
        using var rig = new BoardRig(fieldLength: 2);
        rig.Seams.Playing = false;
        rig.Field("BB");
        rig.Tap(0, 0);
        // Calls the removal directly as well, so the refusal is shown to hold below the touch
        // handling and not just in it.
        rig.Board.TryRemove(rig.Board.GetBlock(0, 0));
        Assert.Equal(new[] { "BB." }, rig.Snapshot());
    }

    [Fact]
    public void A_tap_between_blocks_resolves_nothing()
    {
        using var rig = new BoardRig(fieldLength: 2);
        rig.Field("BB");
        var a = rig.Board.GetBlock(0, 0).Transform.Position;
        // Uses the host's tap because rig.Tap throws on an empty cell. The point lies three units
        // above the one filled row, where slot 0 has no block.
        rig.Host.Tap(rig.ScreenOf(a + new System.Numerics.Vector3(0, 3, 0)));
        rig.Host.Frames(Settle);
        Assert.Equal(new[] { "BB." }, rig.Snapshot());
    }

    [Fact]
    public void The_grid_is_packed_when_the_tap_returns()
    {
        using var rig = new BoardRig(fieldLength: 2);
        rig.Field("GR", "RW", "BW", "BR", "WG");
        rig.Tap(1, 0);
        // Slot 0 goes from W B B R G to W R G, read from the bottom, and slot 1 keeps its blocks.
        // Red now lies beside red in row 1, but that pair stays until it is tapped.
        Assert.Equal(new[] { ".R.", ".W.", "GW.", "RR.", "WG." }, rig.Snapshot());
    }

    [Fact]
    public void Square_removal_takes_every_block_inside_the_field_but_never_slot_L()
    {
        using var rig = new BoardRig(fieldLength: 3);
        rig.Field("BGR", "GRB", "RBG");
        rig.PutColumn(3, "WWW");
        var list = new List<BlockClick>();
        // The square is centred on row 1, slot 2 and reaches one cell each way: rows 0 to 2 and
        // slots 1 to 3. Slot 3 is slot L and is spared, which leaves 3 × 2 = 6 of the nine blocks.
        int n = rig.Board.RemoveBlocks(list, 1, 2, 1);
        Assert.Equal(6, n);
        Assert.Equal(6, list.Count);
        Assert.Equal(new[] { "B..W", "G..W", "R..W" }, rig.Snapshot());
    }

    [Fact]
    public void The_frame_steps_of_a_removal()
    {
        using var rig = new BoardRig(fieldLength: 2);
        rig.Field("RG", "BB");
        rig.Tap(0, 0);
        int f = rig.Frame;
        // The tap's frame: sound, the blocks despawned, the explosions at its end.
        Assert.Equal(new[] { $"{f}:PlayRemove" }, rig.Seams.Calls);
        Assert.Equal(2, rig.Host.Engine.FindObjectsOfType<ParticleSystem>().Count);
        Assert.Empty(rig.Host.Engine.FindObjectsOfType<ScorePopup>());
        Assert.Equal(2, rig.Seams.HighestCombo);
        rig.Host.Frames(Settle);
        // Compares the whole list, so the order within a frame counts as well as the frame
        // numbers. Shakes are filtered out because they come from landing blocks, not from the
        // steps of the removal.
        Assert.Equal(new[]
        {
            $"{f}:PlayRemove",
            $"{f + 1}:AddScore(4)",
            $"{f + 1}:UpdateTappedBlocks(2)",
            $"{f + 1}:UpdateRemovedBlocks(2)",
            $"{f + 2}:PostComboToLeaderboard(2)",
            $"{f + 3}:AddDestroyedBlocks(Blue,2)",
        }, rig.Seams.Calls.Where(c => !c.Contains("Shake")));
    }
}

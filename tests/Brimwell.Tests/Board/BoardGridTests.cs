/*
 * Tests the board's grid: reading cells, saving and restoring, clearing, the next field's length,
 * and the reuse of pooled blocks. A BoardRig holds a board of the given field length; Field fills
 * it from rows of colour letters with the top row first and a dot for an empty cell, and Snapshot
 * gives the rows back in that form. The grid is nine rows high, and slot L is one extra slot after
 * the last field column, so a field of length 4 has slots 0 to 4. Columns and blocks come from
 * pools, and clearing the field returns them there.
 */
using System.Numerics;
using Brimwell.Board;
using Xunit;

namespace Brimwell.Tests.Board;

public class BoardGridTests
{
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(9, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 4)] // slot L, even with a column standing there
    [InlineData(3, 4)]
    [InlineData(0, 5)]
    [InlineData(2, 1)] // an empty cell inside the grid
    public void GetBlockType_answers_undefined_outside_the_field_and_in_slot_L(int row, int column)
    {
        using var rig = new BoardRig(fieldLength: 4);
        rig.Field("BB..", "BBBB");
        // Five red blocks fill rows 0 to 4 of slot L, so (0, 4) and (3, 4) point at real blocks
        // and must still read as undefined.
        rig.PutColumn(4, "RRRRR");
        Assert.Equal(BlockClick.Type.Undefined, rig.Board.GetBlockType(row, column));
    }

    [Fact]
    public void GetBlockType_reads_the_cell_inside_the_field()
    {
        using var rig = new BoardRig(fieldLength: 4);
        rig.Field("G...", "BRWY");
        Assert.Equal(BlockClick.Type.Blue, rig.Board.GetBlockType(0, 0));
        Assert.Equal(BlockClick.Type.Golden, rig.Board.GetBlockType(0, 3));
        Assert.Equal(BlockClick.Type.Green, rig.Board.GetBlockType(1, 0));
    }

    [Fact]
    public void GetBlockCoordinates_finds_slot_L_and_leaves_the_outside_marker_for_strangers()
    {
        using var rig = new BoardRig(fieldLength: 4);
        rig.Field("BBBB");
        rig.PutColumn(4, "RW");
        rig.Board.GetBlockCoordinates(out int r, out int c, rig.Board.GetBlock(1, 4));
        Assert.Equal((1, 4), (r, c));
        var stranger = rig.Board.CreateBlock(BlockClick.Type.Red);
        rig.Board.GetBlockCoordinates(out r, out c, stranger);
        // The marker is one past the last row, 8, and one past the last slot, 4, so it cannot be
        // mistaken for a cell of this grid.
        Assert.Equal((9, 5), (r, c));
    }

    [Fact]
    public void A_saved_slot_with_an_empty_bottom_cell_gets_no_column_even_with_cells_above()
    {
        using var rig = new BoardRig(fieldLength: 4);
        rig.Field("BRGW", "B.GW");
        Assert.Null(rig.Board.GetColumn(1));
        Assert.NotNull(rig.Board.GetColumn(0));
        Assert.Equal(BlockClick.Type.Undefined, rig.Board.GetBlockType(1, 1));
        // The red block above the hole is not created either; otherwise it would hang in a slot
        // without a column.
        Assert.Equal(new[] { "B.GW.", "B.GW." }, rig.Snapshot());
    }

    [Fact]
    public void The_save_form_includes_slot_L_but_a_restore_leaves_it_out()
    {
        using var rig = new BoardRig(fieldLength: 3);
        rig.Field("BRG");
        rig.PutColumn(3, "WW");
        var saved = rig.Board.GetFieldBlockTypesForSave();
        Assert.Equal(9, saved.GetLength(0));
        // Three field columns and slot L; the array is indexed by row first and then by slot.
        Assert.Equal(4, saved.GetLength(1));
        Assert.Equal((int)BlockClick.Type.White, saved[1, 3]);

        rig.Board.ClearField();
        Assert.All(Flatten(rig.Board.GetFieldBlockTypesForSave()), v => Assert.Equal(0, v));
        // ClearField has dropped the grid, so it must be set up again before the saved blocks can
        // be put into it.
        rig.Board.SetupFieldColumsAndBlocks();
        rig.Board.CreateBlocksFromSave(saved);
        Assert.Equal(new[] { "BRG." }, rig.Snapshot());
    }

    [Fact]
    public void Restoring_a_field_of_length_7_places_columns_and_blocks_on_their_slot_and_row_positions()
    {
        using var rig = new BoardRig(fieldLength: 7);
        var types = BoardRig.Types(9, 8, "BBBBBBB", "RGWBRGW");
        rig.Board.savedField = new SavedField(types);
        rig.Board.InitFieldForContinue();
        for (int k = 0; k < 7; k++)
        {
            var column = rig.Board.GetColumn(k);
            // Column 3, for example, is centred at 3.5 plus three gaps. Rows follow the same rule
            // below, with the other offset and relative to their column.
            Assert.Equal((k + 0.5f) * 1f + k * BoardRig.VerticalOffset, column.Transform.LocalPosition.X, 4);
            Assert.Equal(0f, column.Transform.LocalPosition.Y);
            for (int r = 0; r < 2; r++)
            {
                var b = rig.Board.GetBlock(r, k);
                Assert.Same(column.Transform, b.Transform.Parent);
                Assert.Equal(new Vector3(0, r + 0.5f + r * BoardRig.HorizontalOffset, 0), b.Transform.LocalPosition);
            }
        }
        Assert.Null(rig.Board.GetColumn(7));
    }

    sealed class SavedField : IBoardSavedField
    {
        readonly int[,] _t;
        public SavedField(int[,] t) { _t = t; }
        public int[,] GetBlockTypes() => _t;
    }

    [Fact]
    public void The_column_pool_holds_twice_the_maximum_length_named_in_creation_order()
    {
        using var rig = new BoardRig();
        var names = rig.Board._columnsPool.Select(c => c.Name).ToArray();
        // Twice the longest field, 10, makes 20, and the numbering starts at 1.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => $"Column {i}"), names);
        Assert.All(rig.Board._columnsPool, c => Assert.Same(rig.Container.Transform, c.Transform.Parent));
    }

    [Fact]
    public void Clearing_returns_every_column_and_block_and_drops_the_grid()
    {
        using var rig = new BoardRig(fieldLength: 4);
        rig.Field("BR..", "BRGW");
        rig.PutColumn(4, "G");
        // Taken before the clearing, because afterwards there is no grid to look them up in.
        var blocks = new[] { rig.Board.GetBlock(0, 0), rig.Board.GetBlock(0, 4) };
        rig.Board.ClearField();
        Assert.Equal(20, rig.Board._columnsPool.Count);
        Assert.Null(rig.Board._fieldBlocks);
        Assert.All(blocks, b => Assert.False(Pools.Get(Brimwell.Board.PoolNames.Blocks).IsSpawned(b.GameObject)));
        Assert.Equal(BlockClick.Type.Undefined, rig.Board.GetBlockType(0, 0));
        rig.Board.ClearField(); // no grid: nothing to do
        rig.Board.ClearBlocksInTheEnd();
    }

    [Fact]
    public void Clearing_the_end_empties_the_four_right_most_slots_with_explosions()
    {
        using var rig = new BoardRig(fieldLength: 6);
        rig.Field("BBBBBB", "RGRGRG");
        rig.PutColumn(6, "W");
        rig.Board.ClearBlocksInTheEnd();
        // With a field of length 6 the slots run from 0 to 6, so the four right-most are 3 to 6
        // and slot L is among them. Slots 0 to 2 keep their blocks, which is why three columns
        // stay out of the pool below.
        Assert.Equal(new[] { "BBB....", "RGR...." }, rig.Snapshot());
        for (int c = 3; c <= 6; c++) Assert.Null(rig.Board.GetColumn(c));
        Assert.NotNull(rig.Board.GetColumn(2));
        Assert.Equal(20 - 3, rig.Board._columnsPool.Count);
        // One explosion for each removed block: two in each of slots 3, 4 and 5, and one in slot
        // 6.
        Assert.Equal(7, rig.Host.Engine.FindObjectsOfType<ParticleSystem>().Count);
    }

    [Theory]
    [InlineData(1, 0, 7)]
    [InlineData(3, 0, 9)]
    [InlineData(4, 0, 10)]
    [InlineData(9, 0, 10)]
    [InlineData(2, 3000, 8)] // the next round is a bonus round
    public void The_next_field_length_follows_the_round_and_the_bonus_target(int level, int bonusScore, int expected)
    {
        using var rig = new BoardRig();
        rig.Board.bonusFieldLength = 8;
        rig.Seams.CurrentLevel = level;
        rig.Seams.BonusScore = bonusScore;
        // Outside a bonus round the length is the level plus 6, capped at 10: level 3 gives 9, and
        // level 9 still gives 10.
        Assert.Equal(expected, rig.Board.NextLevelFieldLength());
        var empty = rig.Board.GetEmptyFieldForNextLevel();
        Assert.Equal((9, expected + 1), (empty.GetLength(0), empty.GetLength(1)));
        Assert.All(Flatten(empty), v => Assert.Equal(0, v));
    }

    [Fact]
    public void A_block_spawned_again_after_a_fall_has_no_physics_and_a_white_sprite()
    {
        using var rig = new BoardRig(fieldLength: 2);
        rig.Field("BB");
        var block = rig.Board.GetBlock(0, 0);
        block.Fall();
        block._spriteRenderer.Color = Color.Red;
        Assert.NotNull(block.GetComponent<Rigidbody2D>());
        // Emptied by hand first, so that the grid does not keep a block that has gone back to the
        // pool.
        rig.Board._fieldBlocks[0, 0] = null;
        rig.Board.DestroyBlock(block, 0);
        var again = rig.Board.CreateBlock(BlockClick.Type.Green);
        // The pool must hand back the very block that fell; a fresh one would pass the checks
        // below without proving that the fall was undone.
        Assert.Same(block, again);
        rig.Host.Frame();
        // Out of the simulation: it stays where it is put, however long it waits.
        var body = again.GetComponent<Rigidbody2D>();
        Assert.False(body != null && (body.Enabled || body.IsSimulated));
        var at = again.Transform.Position;
        for (int i = 0; i < 60; i++) rig.Host.Frame();
        Assert.Equal(at, again.Transform.Position);
        Assert.Equal(Color.White, again._spriteRenderer.Color);
        Assert.Equal(BlockClick.Type.Green, again.BlockType);

        // Its next fall takes the same body back, at rest before the push.
        again.Fall();
        Assert.Same(body, again.GetComponent<Rigidbody2D>());
        var bodies = new List<Rigidbody2D>();
        again.GameObject.GetComponents(bodies);
        // A second fall must not add another body beside the first.
        Assert.Single(bodies);
        Assert.True(body.IsSimulated);
        rig.Host.Frames(30);
        // Half a second is long enough for gravity to win over the push, so the block ends below
        // its start.
        Assert.True(again.Transform.Position.Y < at.Y);
    }

    [Fact]
    public void The_random_draw_gives_only_the_four_colours_each_about_equally()
    {
        // The fixed seed makes the draws repeat from run to run, so the ranges below cannot fail
        // by chance.
        Rng.Reseed(7);
        var counts = new int[6];
        for (int i = 0; i < 4000; i++) counts[(int)BlockClick.RandomType()]++;
        // Indexes are type numbers: 0 is Undefined and 5 is Golden, and neither may be drawn. The
        // other four expect about 1000 each out of 4000, give or take 150.
        Assert.Equal(0, counts[0] + counts[5]);
        for (int t = 1; t <= 4; t++) Assert.InRange(counts[t], 850, 1150);
    }

    /// <summary>
    /// A two-dimensional array does not offer its cells as IEnumerable&lt;int&gt;, which Assert.All
    /// needs; this walks them row by row.
    /// </summary>
    static IEnumerable<int> Flatten(int[,] a) { foreach (var v in a) yield return v; }
}

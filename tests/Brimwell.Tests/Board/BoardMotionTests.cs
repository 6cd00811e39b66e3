/*
 * Checks how things move on a headless board: blocks that slide or drop, explosions and pop-ups,
 * the highlight pulse, and the whole container as it hides and shows. Each test builds its own
 * BoardRig, sets up a field, acts through a tap or a board call, then steps the host's clock and
 * compares local or world positions. A removal changes the grid in the tap's own frame, while the
 * transforms catch up over later frames, so the tests read the two separately. Frame counts start
 * from the frame that rig.Tap has already run.
 */
using Brimwell.Board;
using Xunit;

namespace Brimwell.Tests.Board;

public class BoardMotionTests
{
    /// <summary>
    /// Gives the local y where a block rests in row r: half a unit to its centre, plus one unit and
    /// one row gap for each row below. Row 3 gives 3 + 0.5 + 3 × 0.05 = 3.65, and row 1 gives 1.55.
    /// </summary>
    static float RowY(int r) => r + 0.5f + r * BoardRig.HorizontalOffset;

    [Fact]
    public void Blocks_above_a_removal_start_sliding_two_frames_later_and_land_half_a_second_after()
    {
        using var rig = new BoardRig(fieldLength: 2);
        rig.Field("GR", "RR", "BW", "BR", "WG"); // slot 0 bottom first: W B B R G
        // Both blocks are fetched before the tap, because afterwards the cells hold other
        // contents. The blue pair in rows 1 and 2 goes, so red moves from row 3 to 1 and green
        // from row 4 to 2 in the grid, while red's transform still stands at 3.65.
        var red = rig.Board.GetBlock(3, 0);
        var green = rig.Board.GetBlock(4, 0);
        rig.Tap(1, 0);
        int f = rig.Frame;
        Assert.Same(red, rig.Board.GetBlock(1, 0));
        Assert.Same(green, rig.Board.GetBlock(2, 0));
        Assert.Equal(RowY(3), red.Transform.LocalPosition.Y);
        rig.Host.Frame(); // f + 1
        Assert.Equal(RowY(3), red.Transform.LocalPosition.Y);
        rig.Host.Frame(); // f + 2: the slide begins
        Assert.True(red.Transform.LocalPosition.Y < RowY(3));
        rig.Host.Frames(28); // f + 30
        // One frame before the end red must still be visibly above its row; the 1e-4 margin keeps
        // a rounding difference from passing as movement. The landing shake must not have been
        // recorded yet either.
        Assert.True(red.Transform.LocalPosition.Y > RowY(1) + 1e-4f);
        Assert.DoesNotContain(rig.Seams.Calls, c => c.Contains("Shake"));
        rig.Host.Frame(); // f + 31: half a second of slide
        Assert.Equal(RowY(1), red.Transform.LocalPosition.Y, 4);
        Assert.Equal(RowY(2), green.Transform.LocalPosition.Y, 4);
        Assert.Contains($"{f + 31}:Shake(0.1)", rig.Seams.Calls);
    }

    [Fact]
    public void The_score_pop_ups_and_the_explosions_appear_on_their_frames()
    {
        using var rig = new BoardRig(fieldLength: 2);
        rig.Field("RG", "BB");
        rig.Tap(0, 0);
        Assert.Equal(2, rig.Host.Engine.FindObjectsOfType<ParticleSystem>().Count);
        Assert.Empty(rig.Host.Engine.FindObjectsOfType<ScorePopup>());
        // The pop-up comes one frame after the tap, in the frame where the score is added; the
        // explosions were there in the tap's own frame. Two blocks pay 2 × 2 = 4 points.
        rig.Host.Frame();
        // One pop-up for the pair, with its points, over the middle of the group's top.
        var popups = rig.Host.Engine.FindObjectsOfType<ScorePopup>();
        Assert.Single(popups);
        Assert.Equal("4", popups[0].GetComponentInChildren<TextLabel>().Text);
        rig.Host.Seconds(1.1f);
        Assert.Empty(rig.Host.Engine.FindObjectsOfType<ParticleSystem>());
    }

    [Fact]
    public void A_dropping_coin_that_loses_its_support_stops_and_slides_on_from_where_it_is()
    {
        using var rig = new BoardRig(fieldLength: 2, coinAt: 3);
        // The three reds reach the coin size of 3. Once they go, green drops from row 5 to 2 and
        // the coin takes row 3, the next free cell. It is in the grid at once but stays inactive
        // until its drop starts two frames later.
        rig.Field("GW", "RW", "RB", "RB", "WG", "WG"); // slot 0 bottom first: W W R R R G
        rig.Tap(2, 0);
        var coin = rig.Board.GetBlock(3, 0);
        Assert.Equal(BlockClick.Type.Golden, coin.BlockType);
        Assert.False(coin.GameObject.ActiveSelf);
        rig.Host.Frames(2);
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.Single(rig.Seams.Named("PlayFallenBlock"));
        rig.Host.Frames(8);
        // After ten frames the coin must still be higher than row 8, whose resting height is 8.9,
        // so the next tap surely catches it in the air.
        float midAir = coin.Transform.LocalPosition.Y;
        Assert.True(midAir > RowY(8));

        rig.Tap(0, 0); // the two whites under it go
        // With the two whites gone, green belongs in row 0 and the coin in row 1. The coin holds
        // its height through the tap's frame and the one after, as blocks above a removal do, and
        // then slides from there.
        Assert.Same(coin, rig.Board.GetBlock(1, 0));
        rig.Host.Frame();
        Assert.Equal(midAir, coin.Transform.LocalPosition.Y);
        rig.Host.Frames(31);
        Assert.Equal(RowY(1), coin.Transform.LocalPosition.Y, 4);
        // Another half second shows that nothing left of the interrupted drop moves the coin after
        // it has landed. The last check expects no shake of strength 1 in the whole run.
        rig.Host.Frames(30);
        Assert.Equal(RowY(1), coin.Transform.LocalPosition.Y, 4);
        Assert.Equal(RowY(0), rig.Board.GetBlock(0, 0).Transform.LocalPosition.Y, 4);
        Assert.DoesNotContain(rig.Seams.Calls, c => c.Contains("Shake(1)"));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)] // paused: show and hide run in real time
    [InlineData(1f, 3.5f)] // a layout whose board starts away from the screen's edge slides further
    public void Hiding_and_then_showing_the_board_returns_it_to_the_same_x(float timeScale, float margin)
    {
        using var rig = new BoardRig(fieldLength: 4);
        rig.Board.hideMargin = margin;
        rig.Board.InitField();
        rig.Host.Seconds(1.05f);
        Assert.Equal(-0.5f + 4 * (1 + BoardRig.VerticalOffset), rig.Platform.Transform.LocalPosition.X, 4);
        float start = rig.Container.Transform.Position.X;
        // The time scale changes after the set-up has finished, so the zero case puts just the
        // hide and the show to the test. Four slots of 1.1 units make the hide distance 4.4, or
        // 7.9 with the margin of 3.5.
        Time.timeScale = timeScale;
        bool hidden = false, shown = false;
        rig.Board.HideBoard(() => hidden = true);
        rig.Host.Seconds(1.05f);
        Assert.True(hidden);
        Assert.Equal(start - 4 * (1 + BoardRig.VerticalOffset) - margin, rig.Container.Transform.Position.X, 4);
        rig.Board.ShowBoard(() => shown = true);
        rig.Host.Seconds(1.05f);
        Assert.True(shown);
        Assert.Equal(start, rig.Container.Transform.Position.X, 4);
    }

    /// <summary>
    /// Builds 7 scripts × 3 waits = 21 cases. A "~" in a script stands for the wait t: 0.3 and 0.5
    /// seconds cut into a running slide, while 1.2 lets it end first. Slots is the expected
    /// platform width afterwards: 4 from the rig, or 7 once "newgame" has set up the field.
    /// </summary>
    public static IEnumerable<object[]> Overlapping_slides()
    {
        var scripts = new (string Script, string End, int Slots)[]
        {
            ("hide ~ show", "shown", 4),                 // pause and resume quickly; a continue right after losing
            ("hide 1.05 show ~ hide", "hidden", 4),      // resume and pause again
            ("hide ~ show ~ hide ~ show", "shown", 4),
            ("hide ~ newgame", "shown", 7),              // lose, decline and start again
            ("hide 1.05 show ~ newgame", "shown", 7),
            ("newgame ~ hide", "hidden", 7),             // pause while the platform still grows
            ("newgame ~ hide ~ show", "shown", 7),
        };
        foreach (var s in scripts)
            foreach (var t in new[] { 0.3f, 0.5f, 1.2f })
                yield return new object[] { s.Script, t, s.End, s.Slots };
    }

    [Theory]
    [MemberData(nameof(Overlapping_slides))]
    public void A_slide_or_set_up_that_comes_while_another_slide_runs_ends_exactly_where_the_last_call_puts_the_board(
        string script, float t, string end, int slots)
    {
        const float margin = 2f;
        using var rig = new BoardRig(fieldLength: 4);
        rig.Board.hideMargin = margin;
        rig.Board.InitField();
        rig.Host.Seconds(1.05f);
        float start = rig.Container.Transform.Position.X;
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "hide": rig.Board.HideBoard(null); break;
                case "show": rig.Board.ShowBoard(null); break;
                case "newgame": rig.Board.SetupBoardForGame(true); rig.Board.SetupField(0, false, false); break;
                case "~": rig.Host.Seconds(t); break;
                // A token that matches no command is read as a wait in seconds. The invariant
                // culture matters here: where the comma is the decimal sign, "1.05" could be read
                // as 105.
                default: rig.Host.Seconds(float.Parse(step, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        rig.Host.Seconds(2.5f);

        // Seven slots give 7 × 1.1 = 7.7, so the platform ends at x = 7.2 and a hidden board
        // stands 7.7 + 2 = 9.7 left of its start. Any leftover of an overtaken slide would show up
        // as an offset here.
        float extent = slots * (1 + BoardRig.VerticalOffset);
        Assert.Equal(-0.5f + extent, rig.Platform.Transform.LocalPosition.X, 5);
        float expected = end == "shown" ? start : start - extent - margin;
        Assert.Equal(expected, rig.Container.Transform.Position.X, 5);
        // A hidden board must also find its way back. If an interrupted slide had been taken for
        // the home position, the check above could pass and this one would not.
        if (end == "hidden")
        {
            rig.Board.ShowBoard(null);
            rig.Host.Seconds(1.05f);
            Assert.Equal(start, rig.Container.Transform.Position.X, 5);
        }
    }

    [Fact]
    public void Continuing_a_saved_round_slides_the_board_in_from_the_left()
    {
        using var rig = new BoardRig(fieldLength: 5);
        float start = rig.Container.Transform.Position.X;
        rig.Board.SetupFieldColumsAndBlocks();
        rig.Board.InitFieldForContinue(); // no saved field: an empty board
        // Nothing has run a frame since the call, so the platform must be at full width and the
        // board already 5.5 units to the left, with no flash of the board at its normal place.
        Assert.Equal(-0.5f + 5 * (1 + BoardRig.VerticalOffset), rig.Platform.Transform.LocalPosition.X, 4);
        Assert.Equal(start - 5 * (1 + BoardRig.VerticalOffset), rig.Container.Transform.Position.X, 4);
        rig.Host.Seconds(1.05f);
        Assert.Equal(start, rig.Container.Transform.Position.X, 4);
        rig.Board.SetBoardToStartPosition();
        rig.Board.SetPlatformToStartPosition();
        Assert.Equal(-0.5f, rig.Platform.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData("drop", 0f)]    // taken back at once while dropping in
    [InlineData("drop", 0.25f)] // taken back after a delay (the field explosion's), still dropping
    [InlineData("slide", 0f)]   // taken back while sliding down after a removal
    public void A_block_handed_out_again_stands_in_its_new_row_with_nothing_of_its_earlier_motion(string motion, float delay)
    {
        using var rig = new BoardRig(fieldLength: 1);
        rig.Field("R", "B", "B");
        var column = rig.Board.GetColumn(0);
        BlockClick block;
        if (motion == "drop")
        {
            block = rig.Board.GetBlock(2, 0);
            rig.Board.ShootBlockDown(block.GameObject, 1f);
        }
        else
        {
            rig.Tap(0, 0);
            block = rig.Board.GetBlock(0, 0);
        }
        rig.Host.Seconds(0.2f);
        rig.Board.GetBlockCoordinates(out int row, out _, block);
        // The cell is emptied by hand before the block is given back, so the grid keeps no
        // reference to a pooled block that may soon stand elsewhere.
        rig.Board._fieldBlocks[row, 0] = null;
        rig.Board.DestroyBlock(block, delay);
        rig.Host.Seconds(delay + 0.05f);

        var again = rig.Board.AddBlockOnField(BlockClick.Type.Green, column, 5, 0);
        // The test relies on the pool handing out the last returned block first: in the slide case
        // the two removed blues went back earlier. Without the same object, the checks below would
        // prove nothing about leftover motion.
        Assert.Same(block, again);
        // One second is longer than the half-second slide, and the comparison is exact, so a
        // single step from an old drop or slide fails the test.
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Frame();
            Assert.Equal(RowY(5), again.Transform.LocalPosition.Y);
        }
    }

    [Theory]
    [InlineData(BlockClick.Type.Green, "#D0FF6CFF")]
    [InlineData(BlockClick.Type.Blue, "#8EBEFFFF")]
    [InlineData(BlockClick.Type.Golden, "#8EBEFFFF")]
    public void A_highlighted_block_pulses_while_the_game_time_stands_still_until_respawned(BlockClick.Type type, string hex)
    {
        using var rig = new BoardRig(fieldLength: 1);
        rig.Field(type == BlockClick.Type.Green ? "G" : type == BlockClick.Type.Blue ? "B" : "Y");
        var block = rig.Board.GetBlock(0, 0);
        Time.timeScale = 0;
        block.Highlight();
        // The pulse takes two seconds: full tint after one, white again after two, and on its way
        // to the tint at 2.5. Hex strings are compared to absorb small rounding differences.
        rig.Host.Seconds(1f);
        Assert.Equal(hex, block._spriteRenderer.Color.ToHex());
        rig.Host.Seconds(1f);
        Assert.Equal(Color.White.ToHex(), block._spriteRenderer.Color.ToHex());
        rig.Host.Seconds(0.5f);
        Assert.NotEqual(Color.White.ToHex(), block._spriteRenderer.Color.ToHex());

        rig.Board._fieldBlocks[0, 0] = null;
        rig.Board.DestroyBlock(block, 0);
        // The block goes back in the middle of a pulse. It must come out white, and still be white
        // half a second later, which shows that the pulse has ended and not just been reset.
        Assert.Same(block, rig.Board.CreateBlock(type));
        Assert.Equal(Color.White, block._spriteRenderer.Color);
        rig.Host.Seconds(0.5f);
        Assert.Equal(Color.White, block._spriteRenderer.Color);
    }
}

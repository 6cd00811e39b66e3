/*
 * Checks the numbers shown over the field, using text sizes close to the real font, because a
 * headless engine's labels must be as wide as the player's for an overlap to show. The first test
 * fills columns to given heights, shows the round's results and compares the rimmed box of each
 * award with its slot and with the other awards. The second removes one group by a tap and follows
 * its score popup from its starting position through its fade.
 */
using System.Numerics;
using Brimwell.Board;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Stage;

/// <summary>The real font's digits: DejaVu Sans draws each 0.636 em wide, a line 1.164 em high.</summary>
sealed class DejaVuDigits : ITextMeasurer
{
    /// <summary>
    /// Width grows with the number of characters only: "16" at size 1 measures 1.272 by 1.164. Null
    /// text has no width but keeps the line's height, and a line break would not be seen.
    /// </summary>
    public Vector2 Measure(string text, float fontSize) => new(0.636f * fontSize * (text?.Length ?? 0), 1.164f * fontSize);
}

/// <summary>The numbers the player reads at a round's end and after a tap: each on its own, with a rim.</summary>
public class RoundEndLabelTests : FlowTest
{
    // Column heights of a 10-slot field: neighbours with the same award, the largest ones side by side.
    public static readonly TheoryData<string, int[]> Fields = new()
    {
        { "an empty field", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "steps", new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 } },
        { "mixed", new[] { 1, 0, 1, 0, 2, 2, 9, 0, 3, 1 } },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Round_end_awards_stay_in_their_slots_and_never_overlap(string field, int[] heights)
    {
        // Registered before the board is set up, so the award labels are measured with these
        // sizes.
        Host.Engine.Register<ITextMeasurer>(new DejaVuDigits());
        var board = Scene.Board;
        board.currentFieldLength = heights.Length;
        board.SetupFieldColumsAndBlocks();
        // One column more than the field has slots; it stays 0, meaning empty.
        var types = new int[board.fieldHeight, heights.Length + 1];
        // The types run through 1 to 4 along rows and columns, so no two neighbours match: row 0
        // of slot 3 gets 4 and row 1 gets 1.
        for (int c = 0; c < heights.Length; c++)
            for (int r = 0; r < heights[c]; r++) types[r, c] = 1 + (r + c) % 4;
        board.CreateBlocksFromSave(types);
        board.ShowLevelResults();
        Host.Frames(2);

        var stage = StageLayout.Game(heights.Length);
        var shown = Host.Engine.FindObjectsOfType<BonusPopup>().Where(p => p.GameObject.ActiveInHierarchy && p.IsShown).ToList();
        // A column filled to the field's height gets no award, an empty one does. The field's name
        // is put in both tuples only so that a failure shows it.
        Assert.Equal((field, heights.Count(h => h < board.fieldHeight)), (field, shown.Count));
        var boxes = new List<(int Slot, Rect Box)>();
        foreach (var p in shown)
        {
            var label = p.GetComponentInChildren<TextLabel>();
            Assert.True(label.OutlineWidth > 0, "an award has no rim");
            var b = label.Bounds;
            // The rim is drawn outside the text, so the box grows by its width on all four sides.
            var box = Rect.MinMax(b.XMin - label.OutlineWidth, b.YMin - label.OutlineWidth, b.XMax + label.OutlineWidth, b.YMax + label.OutlineWidth);
            // Recovers the slot from the popup's position, counting pitches from slot 0, whose
            // centre is taken as 0.5 right of the board's origin. Rounding absorbs small shifts; a
            // larger one shows up in the bounds check below.
            int slot = (int)MathF.Round((p.Transform.Position.X - stage.BoardOrigin.X - 0.5f) / StageLayout.SlotPitch);
            float left = stage.SlotCentreX(slot) - StageLayout.SlotPitch / 2f, right = stage.SlotCentreX(slot) + StageLayout.SlotPitch / 2f;
            Assert.True(box.XMin >= left && box.XMax <= right, $"{field}: the award \"{label.Text}\" of slot {slot} spans {box.XMin:0.00}..{box.XMax:0.00}, its slot {left:0.00}..{right:0.00}");
            boxes.Add((slot, box));
        }
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // Boxes overlap only if they do so on both axes. The comparisons are strict, so 0
                // to 1 beside 1 to 2 merely touch and pass.
                bool overlap = a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
                Assert.False(overlap, $"{field}: the awards of slots {boxes[i].Slot} and {boxes[j].Slot} overlap");
            }
    }

    [Fact]
    public void A_group_shows_one_score_over_its_top_that_fades_rim_and_all()
    {
        var board = Scene.Board;
        board.currentFieldLength = 3;
        board.SetupFieldColumsAndBlocks();
        var types = new int[board.fieldHeight, 4];
        // A red L of four: three up slot 0 and one beside it.
        types[0, 0] = types[1, 0] = types[2, 0] = types[0, 1] = (int)BlockClick.Type.Red;
        // A different colour next to the L, so it must stay out of the group and its score.
        types[0, 2] = (int)BlockClick.Type.Blue;
        board.CreateBlocksFromSave(types);
        // Positions are read before the tap, because the removed blocks leave the grid. The
        // expected X is the mean over all four blocks, a quarter of the way from slot 0 to slot 1;
        // the expected height is that of the top block.
        var top = board.GetBlock(2, 0).Transform.Position;
        float middle = (3 * board.GetBlock(0, 0).Transform.Position.X + board.GetBlock(0, 1).Transform.Position.X) / 4f;
        // Taps count in play, or when the tutorial lets one through.
        board.tutorialMode = board.clickEnabled = true;
        board.TryRemove(board.GetBlock(0, 0));
        Host.Frames(4);

        var popups = Host.Engine.FindObjectsOfType<ScorePopup>().Where(p => p.GameObject.ActiveInHierarchy).ToList();
        var label = Assert.Single(popups).GetComponentInChildren<TextLabel>();
        Assert.Equal("16", label.Text);
        Assert.Equal(middle, popups[0].Transform.Position.X, 3);
        Assert.Equal(top.Y, popups[0].Transform.Position.Y, 3);
        Assert.True(label.OutlineWidth > 0);
        Host.Seconds(0.7f);
        Assert.True(label.Color.A < 0.5f);
        // The rim has its own colour, so it must fade along with the text or an empty outline
        // would stay behind.
        Assert.Equal(label.Color.A, label.OutlineColor.A, 3);
    }
}

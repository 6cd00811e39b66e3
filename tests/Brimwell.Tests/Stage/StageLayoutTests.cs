/*
 * Checks the stage's layout twice: first as plain numbers from StageLayout, then on the objects of
 * the running scene. The number tests cover each field length up to the largest and need no
 * engine. The scene tests set up a round, wait for the platform to finish sliding and compare
 * positions with the layout for the board's current field length. If only the scene tests fail,
 * the objects have drifted from the layout rather than the layout from its rules.
 */
using System.Numerics;
using Brimwell.Board;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Stage;

/// <summary>The stage's layout as numbers: the same anchor for every field, the shaman on his ledge, all inside the design area.</summary>
public class StageLayoutTests
{
    public static TheoryData<int> FieldLengths()
    {
        var d = new TheoryData<int>();
        // Includes 0, the stage without any slots, and the largest length itself.
        for (int l = 0; l <= StageLayout.LargestFieldLength; l++) d.Add(l);
        return d;
    }

    [Theory]
    [MemberData(nameof(FieldLengths))]
    public void Every_field_stands_between_the_ledge_and_its_edge_inside_the_design_area(int fieldLength)
    {
        var stage = StageLayout.Game(fieldLength);
        var area = StageLayout.GameDesignArea;

        // Slot 0 never moves: a longer field only reaches further right.
        Assert.Equal(StageLayout.Game(0).BoardOrigin, stage.BoardOrigin);
        // The shaman's feet are on his ledge, sunk a little into the stone.
        var feet = stage.ShamanFeet;
        // The feet keep at least 0.8 from both ends of the ledge, so he does not stand on its rim.
        Assert.InRange(feet.X, stage.LedgeLeft + 0.8f, stage.LedgeRight - 0.8f);
        Assert.Equal(stage.PlatformTop - StageLayout.FeetSink, feet.Y, 4);
        Assert.Equal(stage.LedgeRight, stage.BoardOrigin.X);
        // The edge is the board's own geometry: one gap past the last slot on the platform.
        if (fieldLength > 0)
            Assert.Equal(stage.SlotCentreX(fieldLength - 1) + StageLayout.BlockSize / 2f + StageLayout.ColumnGap, stage.FallEdgeX, 4);
        // The same edge, counted in whole pitches from the origin: for three slots it is the
        // origin plus three pitches. For length 0 it falls on the origin, which is the ledge's
        // right end.
        Assert.Equal(stage.BoardOrigin.X + fieldLength * StageLayout.SlotPitch, stage.FallEdgeX, 4);

        var b = stage.Bounds;
        Assert.True(b.XMin >= area.XMin && b.XMax <= area.XMax && b.YMin >= area.YMin && b.YMax <= area.YMax, $"{b} outside {area}");
    }

    [Fact]
    public void The_longest_field_with_the_slot_it_falls_from_is_centred()
    {
        var stage = StageLayout.Game(StageLayout.LargestFieldLength);
        var area = StageLayout.GameDesignArea;
        // The slot past the edge, where blocks fall, counts as part of the stage, so the right
        // margin is measured from its far side.
        float left = stage.LedgeLeft - area.XMin, right = area.XMax - stage.FallSlotRight;
        Assert.Equal(left, right, 3);
    }
}

/// <summary>The stage of the real scene: its objects stand where the layout says, for every round's field and window shape.</summary>
public class StageSceneTests : FlowTest
{
    /// <summary>
    /// The number is the zero-based round index passed to SetupField, so round 4 has index 3; a
    /// bonus round uses the same parameter together with the flag.
    /// </summary>
    public static readonly TheoryData<string, int, bool> Rounds = new()
    {
        { "round 1", 0, false }, { "round 2", 1, false }, { "round 3", 2, false },
        { "round 4", 3, false }, { "round 6", 5, false }, { "a bonus round", 2, true },
    };

    /// <summary>
    /// Two sizes of 16:9, then a square, a very wide and an upright window, so the design area is
    /// limited by height in some and by width in others.
    /// </summary>
    static readonly (int W, int H)[] Windows = { (1280, 720), (1920, 1080), (1000, 1000), (1600, 600), (720, 1280) };

    PlatformStone Stone => Scene.Board.Platform.GetComponent<PlatformStone>();

    IEnumerable<SpriteRenderer> StageSprites()
    {
        // Runs lazily, so each loop over it looks up the sprites afresh.
        foreach (var sr in Stone.ledge.GameObject.GetComponentsInChildren<SpriteRenderer>()) yield return sr;
        foreach (var sr in Scene.Board.Platform.GetComponentsInChildren<SpriteRenderer>()) yield return sr;
        foreach (var sr in Scene.Shaman.GameObject.GetComponentsInChildren<SpriteRenderer>()) yield return sr;
    }

    [Theory]
    [MemberData(nameof(Rounds))]
    public void The_platform_runs_from_the_shamans_ledge_to_the_rounds_edge_inside_every_window(string round, int idx, bool bonus)
    {
        var board = Scene.Board;
        board.SetupField(idx, bonus, false);
        Host.Seconds(1.2f); // the platform slides out in a second
        var stage = StageLayout.Game(board.FieldLength);

        Assert.Equal(stage.FallEdgeX, board.Platform.Transform.Position.X, 3);
        Assert.Equal(stage.BoardOrigin.X, board.container.Transform.Position.X, 3);
        Assert.Equal(stage.ShamanFeet, Scene.Shaman.Transform.Position);
        Assert.Equal(stage.LedgeLeft, Stone.LedgeLeft, 3);

        // What shows of the platform starts under the ledge and reaches the edge without a hole.
        var shown = board.Platform.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Bounds).OrderBy(r => r.XMin).ToList();
        Assert.NotEmpty(shown);
        Assert.True(shown[0].XMin >= stage.LedgeLeft - 1e-3f && shown[0].XMin <= stage.LedgeRight, $"{round}: the platform starts at {shown[0].XMin}");
        // Sorted by left edge, each piece must begin where the one before ends, to three decimals.
        // Pieces of 0 to 2 and 2 to 4 pass; a gap or an overlap fails.
        for (int i = 1; i < shown.Count; i++) Assert.Equal(shown[i - 1].XMax, shown[i].XMin, 3);
        Assert.Equal(stage.FallEdgeX, shown[^1].XMax, 3);

        foreach (var (w, h) in Windows)
        {
            // No frame runs after the size changes, so the camera's projection has to follow the
            // screen's size at once.
            Host.Engine.Screen.Width = w;
            Host.Engine.Screen.Height = h;
            var area = Viewport.Area(w, h);
            foreach (var sr in StageSprites())
            {
                var r = sr.Bounds;
                // Two opposite corners are enough: they hold the smallest and largest X and Y of
                // an upright box.
                foreach (var corner in new[] { new Vector3(r.XMin, r.YMin, 0), new Vector3(r.XMax, r.YMax, 0) })
                {
                    var p = Scene.Camera.WorldToScreenPoint(corner);
                    // Half a pixel of tolerance takes up rounding in the projection.
                    Assert.True(p.X >= area.XMin - 0.5f && p.X <= area.XMax + 0.5f && p.Y >= area.YMin - 0.5f && p.Y <= area.YMax + 0.5f,
                        $"{round} in {w}x{h}: {sr.GameObject.Name} at {p} outside the design area {area}");
                }
            }
        }
    }

    [Fact]
    public void A_hidden_board_leaves_the_shaman_on_his_ledge_and_no_platform_beyond_it()
    {
        var board = Scene.Board;
        board.SetupField(3, false, false);
        Host.Seconds(1.2f);
        // Read once the platform is at rest, to show that hiding the board does not take the ledge
        // along.
        var ledgeAt = Stone.ledge.Position;
        board.HideBoard(null);
        Host.Seconds(1.2f);
        Assert.Equal(ledgeAt, Stone.ledge.Position);
        Assert.True(Stone.ledge.GameObject.ActiveInHierarchy);
        Assert.Equal(StageLayout.Game(0).ShamanFeet, Scene.Shaman.Transform.Position);
        // The hidden platform must not stick out to the left of the ledge, where the player would
        // see it again.
        Assert.DoesNotContain(board.Platform.GetComponentsInChildren<SpriteRenderer>(), s => s.Bounds.XMin < Stone.LedgeLeft - 1e-3f);
        board.ShowBoard(null);
        Host.Seconds(1.2f);
        // Showing the board must bring the edge back to where the same field had it, without
        // another SetupField.
        Assert.Equal(StageLayout.Game(board.FieldLength).FallEdgeX, board.Platform.Transform.Position.X, 3);
    }
}

/*
 * Checks the draw list of the headless scene, its order, opaque flags and geometry, without
 * looking at a rendered picture. Both tests run two frames and then have IDrawListSource fill a
 * DrawList. The first reads the list once, while the second moves the wall and jungle layers to
 * the corners of their tilt range and rebuilds it each time. There it maps the hidden rectangle of
 * each backdrop picture into the world and requires it to lie within the solid wall piece.
 */
using System.Numerics;
using Xunit;
using Brimwell.Presentation;

namespace Brimwell.Tests.Flow;

/// <summary>What the scene tells the renderer it may draw without blending, and that no backdrop fill is needed.</summary>
public sealed class OpaqueSceneryTests : FlowTest
{
    [Fact]
    public void The_sky_and_the_solid_parts_of_the_backdrop_are_opaque_the_wall_top_blends_and_the_design_area_needs_no_fill()
    {
        var list = new DrawList();
        Host.Frames(2);
        Host.Engine.Get<IDrawListSource>().Build(list);
        // Only the first Count entries belong to this build, so the rest of Items must not be
        // read.
        var items = list.Items.Take(list.Count).ToList();

        Assert.Equal(SceneryBuilder.SkyOrder, items[0].SortingOrder);
        Assert.True(items[0].Opaque);
        // Only the backdrop has solid pieces; everything in front of the wall blends.
        Assert.All(items.Where(i => i.Opaque), i => Assert.True(i.SortingOrder <= SceneryBuilder.WallOrder));
        // The wall: a solid lower piece drawn first, then its cut-out top, blended.
        var wall = items.Where(i => i.SortingOrder == SceneryBuilder.WallOrder).ToList();
        Assert.True(wall.Count >= 2);
        Assert.All(wall, i => Assert.True(i.IsPiece));
        Assert.True(wall[0].Opaque);
        Assert.Contains(wall, i => !i.Opaque);
        // The last solid wall piece must come before the first blended one, because this order is
        // what the list promises the renderer.
        Assert.True(wall.FindLastIndex(i => i.Opaque) < wall.FindIndex(i => !i.Opaque));
        // The camera clears to the bars' black, so the renderer paints no quad under the sky.
        Assert.False(list.ClearDiffersFromBars);
    }

    [Fact]
    public void What_the_backdrop_leaves_out_stays_behind_the_solid_wall_wherever_the_tilt_moves_the_layers()
    {
        var orders = new Dictionary<string, int>
        {
            ["bg_sky"] = SceneryBuilder.SkyOrder, ["bg_jungle_far"] = SceneryBuilder.JungleOrder,
            ["bg_jungle_mid"] = SceneryBuilder.JungleOrder + 5, ["bg_jungle_near"] = SceneryBuilder.JungleOrder + 10,
        };
        var hidden = Brimwell.Tests.Assets.ArtSidecar.HiddenParts("Scenery");
        Assert.Equal(orders.Keys.Order(), hidden.Keys.Order());
        Host.Frames(2);
        var p = Host.Engine.FindObjectOfType<Parallax>();
        var list = new DrawList();
        int checkedParts = 0;
        // Every corner of the tilt's range, for the wall and the jungle each.
        foreach (float wx in new[] { -p.wallMinValues.X, p.wallMaxValues.X })
        foreach (float wy in new[] { -p.wallMinValues.Y, p.wallMaxValues.Y })
        foreach (float jx in new[] { -p.jungleMinValues.X, p.jungleMaxValues.X })
        foreach (float jy in new[] { -p.jungleMinValues.Y, p.jungleMaxValues.Y })
        {
            // The positions are set by hand and the list is rebuilt without running a frame, so no
            // component update can move the layers in between.
            p.Wall.Position = p.startPosWall + new Vector3(wx, wy, 0);
            p.Jungle.Position = p.startPosJungle + new Vector3(jx, jy, 0);
            list.Clear();
            Host.Engine.Get<IDrawListSource>().Build(list);
            var items = list.Items.Take(list.Count).ToList();
            var wall = items.Single(i => i.SortingOrder == SceneryBuilder.WallOrder && i.Opaque);
            wall.UnitRect(out float u0, out float v0, out float u1, out float v1);
            // Opposite corners are enough for an upright rectangle; the Min and Max below keep the
            // bounds right if the transform mirrors an axis.
            var a = Vector2.Transform(new Vector2(u0, v0), wall.World);
            var b = Vector2.Transform(new Vector2(u1, v1), wall.World);
            float left = MathF.Min(a.X, b.X), right = MathF.Max(a.X, b.X), bottom = MathF.Min(a.Y, b.Y), top = MathF.Max(a.Y, b.Y);
            foreach (var (name, order) in orders)
            {
                var piece = items.First(i => i.SortingOrder == order && i.IsPiece);
                var r = hidden[name];
                foreach (var (x, y) in new[] { (r[0], r[1]), (r[0] + r[2], r[1]), (r[0], r[1] + r[3]), (r[0] + r[2], r[1] + r[3]) })
                {
                    // Hidden parts are in pixels of the whole picture with y counted from the top,
                    // while the unit rectangle counts upward: y = 50 in a picture 200 high becomes
                    // 0.75.
                    var c = Vector2.Transform(new Vector2(x / (float)piece.WholeW, 1f - y / (float)piece.WholeH), piece.World);
                    Assert.True(c.X >= left - 1e-4f && c.X <= right + 1e-4f && c.Y >= bottom - 1e-4f && c.Y <= top + 1e-4f,
                        $"{name}: the corner {x},{y} of its hidden part shows beside the wall at tilt wall ({wx}, {wy}), jungle ({jx}, {jy})");
                }
                checkedParts++;
            }
        }
        // Two values on each of four axes make 16 tilt corners, times four pictures is 64. The
        // count guards against loops that pass by checking nothing.
        Assert.Equal(16 * orders.Count, checkedParts);
    }
}

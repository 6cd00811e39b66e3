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
        Assert.True(wall.FindLastIndex(i => i.Opaque) < wall.FindIndex(i => !i.Opaque));
        // The camera clears to the bars' black, so the renderer paints no quad under the sky.
        Assert.False(list.ClearDiffersFromBars);
    }
}

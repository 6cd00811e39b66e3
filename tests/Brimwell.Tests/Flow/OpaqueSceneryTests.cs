using Xunit;
using Brimwell.Presentation;

namespace Brimwell.Tests.Flow;

/// <summary>What the scene tells the renderer it may draw without blending, and that no backdrop fill is needed.</summary>
public sealed class OpaqueSceneryTests : FlowTest
{
    [Fact]
    public void The_sky_is_marked_opaque_the_cut_out_wall_is_not_and_the_design_area_needs_no_fill()
    {
        var list = new DrawList();
        Host.Frames(2);
        Host.Engine.Get<IDrawListSource>().Build(list);
        var items = list.Items.Take(list.Count).ToList();

        Assert.Equal(SceneryBuilder.SkyOrder, items[0].SortingOrder);
        Assert.True(items[0].Opaque);
        Assert.Equal(1, items.Count(i => i.Opaque));
        Assert.False(items.Single(i => i.SortingOrder == SceneryBuilder.WallOrder).Opaque);
        // The camera clears to the bars' black, so the renderer paints no quad under the sky.
        Assert.False(list.ClearDiffersFromBars);
    }
}

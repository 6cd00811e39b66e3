/*
 * Runs AtlasPacker.Pack on generated sprite sizes and checks the placement it writes back into
 * each item (Page, X, Y) along with the pages it returns. The tests cover separation and page
 * bounds, independence from input order, little wasted page area, and refusal of an oversized
 * sprite. Limits come from the packer's own constants, so most checks follow a change to the ring
 * or padding.
 */
using Brimwell.AssetBuilder;
using Xunit;

namespace Brimwell.Tests.Assets;

public class AtlasPackerTests
{
    /// <summary>
    /// The same count and seed give the same names and sizes, which the order test relies on. Next
    /// excludes its upper bound, so widths run from 1 to 699 and heights from 1 to 499.
    /// </summary>
    static List<PackItem> Items(int count, int seed)
    {
        var rng = new Random(seed);
        var list = new List<PackItem>();
        for (int i = 0; i < count; i++)
            list.Add(new PackItem { Name = "s" + i, Width = rng.Next(1, 700), Height = rng.Next(1, 500) });
        return list;
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(120, true)]
    public void RingsNeverOverlapAndStayOnTheirPage(int count, bool manyPages)
    {
        var items = Items(count, 7);
        var pages = AtlasPacker.Pack(items);
        Assert.Equal(manyPages, pages.Count > 1);
        int ring = AtlasPacker.Extrude, pad = AtlasPacker.Padding;
        foreach (var it in items)
        {
            var page = pages[it.Page];
            Assert.True(page.Width <= AtlasPacker.MaxPageSize && page.Height <= AtlasPacker.MaxPageSize);
            // X and Y mark the sprite's own pixels; the ring lies outside them, and the padding
            // comes before the ring at the left and top edges.
            Assert.True(it.X - ring >= pad && it.Y - ring >= pad);
            Assert.True(it.X + it.Width + ring <= page.Width && it.Y + it.Height + ring <= page.Height);
        }
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                // A gap on one axis is enough. With a at X 10 and 20 wide, b clears it on the
                // right from X = 30 + 2 * ring + pad.
                PackItem a = items[i], b = items[j];
                if (a.Page != b.Page) continue;
                // Rings plus the padding between them must stay apart.
                bool apart = a.X + a.Width + ring + pad <= b.X - ring || b.X + b.Width + ring + pad <= a.X - ring
                    || a.Y + a.Height + ring + pad <= b.Y - ring || b.Y + b.Height + ring + pad <= a.Y - ring;
                Assert.True(apart, $"{a.Name} and {b.Name} overlap");
            }
    }

    [Fact]
    public void LayoutDoesNotDependOnInputOrder()
    {
        var a = Items(60, 3);
        var b = Items(60, 3);
        b.Reverse();
        AtlasPacker.Pack(a);
        AtlasPacker.Pack(b);
        var byName = b.ToDictionary(i => i.Name);
        foreach (var it in a)
            Assert.Equal((it.Page, it.X, it.Y), (byName[it.Name].Page, byName[it.Name].X, byName[it.Name].Y));
    }

    [Fact]
    public void PagesHoldLittleBesideTheirSprites()
    {
        // A tall sprite with wide ones that stack beside it: every page is a whole texture on the card,
        // so what the pages hold beyond the sprites' cells is memory for nothing.
        var items = new List<PackItem> { new() { Name = "tall", Width = 296, Height = 1496 } };
        for (int i = 0; i < 10; i++) items.Add(new PackItem { Name = "wide" + i, Width = 496, Height = 296 });
        var pages = AtlasPacker.Pack(items);
        // A cell is the sprite, a ring on both sides and one padding. Without those margins, two
        // columns of five wide sprites stand 1480 high beside the 1496 of the tall one, so a
        // near-full single page is possible.
        long cells = items.Sum(i => (long)(i.Width + 2 * AtlasPacker.Extrude + AtlasPacker.Padding) * (i.Height + 2 * AtlasPacker.Extrude + AtlasPacker.Padding));
        long area = pages.Sum(p => (long)p.Width * p.Height);
        Assert.Single(pages);
        Assert.True(area <= cells * 105 / 100, $"pages of {area} px hold sprites of {cells} px");
    }

    [Fact]
    public void ASpriteLargerThanAPageIsRefused()
    {
        var items = new List<PackItem> { new() { Name = "huge", Width = 2100, Height = 10 } };
        Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack(items));
    }
}

using Brimwell.Desktop;
using Xunit;

namespace Brimwell.Tests.Render;

public class OutlineGlyphsTests
{
    [Theory]
    [InlineData(12, 0)]
    [InlineData(24, 1)]
    [InlineData(512, OutlineGlyphs.MaxSteps)]
    public void The_size_code_carries_the_glyph_size_and_the_outline_radius(int px, int steps)
    {
        OutlineGlyphs.Split(OutlineGlyphs.SizeFor(px, steps), out float size, out float radius);
        Assert.Equal(px, size);
        Assert.Equal(steps / (float)OutlineGlyphs.StepsPerPixel, radius);
    }

    [Fact]
    public void Radii_keep_to_quarter_pixels()
    {
        Assert.Equal(0, OutlineGlyphs.Steps(0.1f));
        Assert.Equal(10, OutlineGlyphs.Steps(2.5f));
        Assert.Equal(OutlineGlyphs.MaxSteps, OutlineGlyphs.Steps(1e6f));
    }

    [Fact]
    public void A_dot_is_outlined_at_the_eight_offsets_and_not_under_itself()
    {
        // One opaque pixel in a 3x3 bitmap, an outline of 2 pixels.
        var src = new byte[9];
        src[4] = 255;
        int pad = OutlineGlyphs.Pad(2f);
        int w = 3 + 2 * pad;
        var dst = new byte[w * w];
        OutlineGlyphs.Bake(src, 3, 3, 2f, dst, 0, w, pad);
        int c = pad + 1; // the dot in the baked bitmap
        Assert.Equal(0, dst[c * w + c]);
        Assert.Equal(255, dst[c * w + c + 2]);
        Assert.Equal(255, dst[c * w + c - 2]);
        Assert.Equal(255, dst[(c + 2) * w + c]);
        Assert.Equal(255, dst[(c - 2) * w + c]);
        // A diagonal copy sits at (1.41, 1.41): filtered, about a third of it falls on (1, 1).
        Assert.InRange(dst[(c + 1) * w + c + 1], 80, 95);
        // Nothing reaches the corners of the padded bitmap.
        Assert.Equal(0, dst[0]);
        Assert.Equal(0, dst[w * w - 1]);
    }

    [Fact]
    public void Copies_that_overlap_merge_as_blending_would()
    {
        // A half-covered pixel seen by two horizontal copies 0.5 px away on each side of it.
        var src = new byte[] { 128, 128 };
        var dst = new byte[(2 + 2) * (1 + 2)];
        OutlineGlyphs.Bake(src, 2, 1, 0.5f, dst, 0, 4, 1);
        // At the middle of the row both sideways copies cover it half each (and the others less).
        Assert.True(dst[1 * 4 + 1] >= 128, dst[1 * 4 + 1].ToString());
    }
}

public class ColouredOutlineGlyphsTests
{
    [Theory]
    [InlineData(12, 1, 1)]
    [InlineData(24, 10, 5)]
    [InlineData(512, OutlineGlyphs.MaxSteps, OutlineGlyphs.MaxPairs - 1)]
    public void The_size_code_carries_the_colour_pair_too(int px, int steps, int pair)
    {
        int code = OutlineGlyphs.SizeFor(px, steps, pair);
        Assert.True(code < 1 << 24, "a float keys the font exactly only below 2^24");
        OutlineGlyphs.Split(code, out float size, out float radius, out int back);
        Assert.Equal(px, size);
        Assert.Equal(steps / (float)OutlineGlyphs.StepsPerPixel, radius);
        Assert.Equal(pair, back);
    }

    [Fact]
    public void Each_pair_is_numbered_once_until_the_numbers_run_out()
    {
        var palette = new OutlinePalette();
        int first = palette.IndexOf(0xFFFFFF, 0x202020);
        Assert.Equal(1, first);
        Assert.Equal(2, palette.IndexOf(0x202020, 0xFFFFFF)); // the same colours the other way round are another pair
        Assert.Equal(first, palette.IndexOf(0xFFFFFF, 0x202020));
        for (int i = 0; palette.Count < OutlineGlyphs.MaxPairs - 1; i++) palette.IndexOf(i, 0);
        Assert.Equal(0, palette.IndexOf(0x123456, 0x654321));
        Assert.Equal(first, palette.IndexOf(0xFFFFFF, 0x202020));
        palette.Colors(first, out int fill, out int outline);
        Assert.Equal((0xFFFFFF, 0x202020), (fill, outline));
    }

    [Fact]
    public void A_baked_glyph_holds_the_fill_over_its_outline_premultiplied()
    {
        // A 4x4 block: opaque inside, its right column half covered; an outline of 1 pixel.
        const int w = 4, h = 4;
        var src = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                src[y * w + x] = (byte)(x == w - 1 ? 128 : 255);
        float radius = 1f;
        int pad = OutlineGlyphs.Pad(radius), ow = w + 2 * pad, oh = h + 2 * pad;
        var outline = new byte[ow * oh];
        OutlineGlyphs.Bake(src, w, h, radius, outline, 0, ow, pad);
        var rgba = new byte[ow * oh * 4];
        const int fill = 0xFF8000, rim = 0x0000FF;
        OutlineGlyphs.Compose(outline, src, w, h, pad, fill, rim, rgba);

        (int R, int G, int B, int A) At(int x, int y) { int i = (y * ow + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
        Assert.Equal((255, 128, 0, 255), At(pad + 1, pad + 1));   // inside: the fill alone
        Assert.Equal((0, 0, 255, 255), At(pad - 1, pad + 1));     // left of it, a pixel out: the outline alone
        Assert.Equal((0, 0, 0, 0), At(0, 0));                     // the padded corner: nothing
        // The half-covered column: half fill, and the outline under it shows through the other half.
        var edge = At(pad + w - 1, pad + 1);
        Assert.InRange(edge.R, 126, 130);
        Assert.InRange(edge.B, 100, 128);
        Assert.InRange(edge.A, 228, 255);
        for (int i = 0; i < ow * oh; i++)
        {
            int a = rgba[i * 4 + 3];
            Assert.True(rgba[i * 4] <= a && rgba[i * 4 + 1] <= a && rgba[i * 4 + 2] <= a, $"pixel {i} is not premultiplied");
        }
    }
}

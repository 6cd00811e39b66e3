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

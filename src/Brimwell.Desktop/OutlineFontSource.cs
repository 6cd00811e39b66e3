using FontStashSharp.Interfaces;

namespace Brimwell.Desktop;

/// <summary>
/// A font source that also serves outline glyphs: the glyph's silhouette grown by the outline width. The
/// outline radius rides in the font size (<see cref="SizeFor"/>), so outline and fill glyphs share
/// one font system and one atlas and text keeps drawing from a single texture.
/// </summary>
sealed class OutlineFontSource : IFontSource
{
    /// <summary>Font sizes are below this; whole multiples above it carry the outline radius.</summary>
    public const int SizeStride = 1024;
    /// <summary>Outline radii are kept in steps of this many glyph pixels.</summary>
    public const int StepsPerPixel = 4;
    public const int MaxSteps = 64 * StepsPerPixel;

    readonly IFontSource _inner;
    byte[] _glyph = Array.Empty<byte>();

    public OutlineFontSource(IFontSource inner) => _inner = inner;

    /// <summary>The font size that draws glyphs of <paramref name="px"/> pixels with an outline of <paramref name="steps"/> steps (0 = plain glyphs).</summary>
    public static int SizeFor(int px, int steps) => px + Math.Clamp(steps, 0, MaxSteps) * SizeStride;

    /// <summary>The outline radius in steps for a radius in glyph pixels.</summary>
    public static int Steps(float radiusPx) => Math.Clamp((int)MathF.Round(radiusPx * StepsPerPixel), 0, MaxSteps);

    static void Split(float size, out float px, out float radius)
    {
        int steps = (int)(size / SizeStride);
        px = size - steps * SizeStride;
        radius = steps / (float)StepsPerPixel;
    }

    // The copies reach the radius out, and their filtered edge one pixel further.
    static int Pad(float radius) => radius <= 0 ? 0 : (int)MathF.Ceiling(radius) + 1;

    public void Dispose() => _inner.Dispose();

    public int? GetGlyphId(int codepoint) => _inner.GetGlyphId(codepoint);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        Split(fontSize, out float px, out _);
        _inner.GetMetricsForSize(px, out ascent, out descent, out lineHeight);
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        Split(fontSize, out float px, out float radius);
        _inner.GetGlyphMetrics(glyphId, px, out advance, out x0, out y0, out x1, out y1);
        if (radius <= 0 || x1 <= x0 || y1 <= y0) return;
        int pad = Pad(radius);
        x0 -= pad; y0 -= pad; x1 += pad; y1 += pad;
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        Split(fontSize, out float px, out _);
        return _inner.GetGlyphKernAdvance(previousGlyphId, glyphId, px);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        Split(fontSize, out float px, out float radius);
        int pad = Pad(radius);
        int w = outWidth - 2 * pad, h = outHeight - 2 * pad;
        if (pad == 0 || w <= 0 || h <= 0)
        {
            _inner.RasterizeGlyphBitmap(glyphId, px, buffer, startIndex, outWidth, outHeight, outStride);
            return;
        }
        if (_glyph.Length < w * h) _glyph = new byte[w * h];
        Array.Clear(_glyph, 0, w * h);
        _inner.RasterizeGlyphBitmap(glyphId, px, _glyph, 0, w, h, w);
        Dilate(_glyph, w, h, radius, buffer, startIndex, outStride, pad);
    }

    const float Diagonal = 0.70710677f;

    // The glyph laid eight times around itself at the outline's distance and merged as alpha blending
    // merges them: the look outlines had when they were drawn as eight offset copies.
    static readonly (float X, float Y)[] Directions =
    {
        (1, 0), (-1, 0), (0, 1), (0, -1),
        (Diagonal, Diagonal), (-Diagonal, Diagonal), (Diagonal, -Diagonal), (-Diagonal, -Diagonal),
    };

    internal static void Dilate(byte[] src, int w, int h, float radius, byte[] dst, int start, int stride, int pad)
    {
        int outW = w + 2 * pad, outH = h + 2 * pad;
        for (int oy = 0; oy < outH; oy++)
        {
            for (int ox = 0; ox < outW; ox++)
            {
                float clear = 1f; // how much of what lies below shows through all eight copies
                for (int d = 0; d < Directions.Length && clear > 0f; d++)
                    clear *= 1f - Sample(src, w, h, ox - pad - Directions[d].X * radius, oy - pad - Directions[d].Y * radius) / 255f;
                dst[start + oy * stride + ox] = (byte)MathF.Round((1f - clear) * 255f);
            }
        }
    }

    // Bilinear, as the sprite batch's linear sampler reads an offset copy; nothing outside the bitmap.
    static float Sample(byte[] src, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float a = At(src, w, h, x0, y0), b = At(src, w, h, x0 + 1, y0);
        float c = At(src, w, h, x0, y0 + 1), e = At(src, w, h, x0 + 1, y0 + 1);
        return (a + (b - a) * fx) * (1 - fy) + (c + (e - c) * fx) * fy;
    }

    static float At(byte[] src, int w, int h, int x, int y) =>
        (uint)x < (uint)w && (uint)y < (uint)h ? src[y * w + x] : 0f;
}

/// <summary>Loads fonts with the given loader and wraps them to serve outline glyphs too.</summary>
sealed class OutlineFontLoader : IFontLoader
{
    readonly IFontLoader _inner;

    public OutlineFontLoader(IFontLoader inner) => _inner = inner;

    public IFontSource Load(byte[] data) => new OutlineFontSource(_inner.Load(data));
}

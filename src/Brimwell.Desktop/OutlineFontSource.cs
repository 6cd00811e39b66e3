using FontStashSharp.Interfaces;

namespace Brimwell.Desktop;

/// <summary>
/// A font source that also serves outline glyphs: the glyph's silhouette grown by the outline width. The
/// outline radius rides in the font size (<see cref="OutlineGlyphs.SizeFor"/>), so outline and fill glyphs share
/// one font system and one atlas and text keeps drawing from a single texture.
/// </summary>
sealed class OutlineFontSource : IFontSource
{
    readonly IFontSource _inner;
    byte[] _glyph = Array.Empty<byte>();

    public OutlineFontSource(IFontSource inner) => _inner = inner;

    public void Dispose() => _inner.Dispose();

    public int? GetGlyphId(int codepoint) => _inner.GetGlyphId(codepoint);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        OutlineGlyphs.Split(fontSize, out float px, out _);
        _inner.GetMetricsForSize(px, out ascent, out descent, out lineHeight);
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        OutlineGlyphs.Split(fontSize, out float px, out float radius);
        _inner.GetGlyphMetrics(glyphId, px, out advance, out x0, out y0, out x1, out y1);
        if (radius <= 0 || x1 <= x0 || y1 <= y0) return;
        int pad = OutlineGlyphs.Pad(radius);
        x0 -= pad; y0 -= pad; x1 += pad; y1 += pad;
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        OutlineGlyphs.Split(fontSize, out float px, out _);
        return _inner.GetGlyphKernAdvance(previousGlyphId, glyphId, px);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        OutlineGlyphs.Split(fontSize, out float px, out float radius);
        int pad = OutlineGlyphs.Pad(radius);
        int w = outWidth - 2 * pad, h = outHeight - 2 * pad;
        if (pad == 0 || w <= 0 || h <= 0)
        {
            _inner.RasterizeGlyphBitmap(glyphId, px, buffer, startIndex, outWidth, outHeight, outStride);
            return;
        }
        if (_glyph.Length < w * h) _glyph = new byte[w * h];
        Array.Clear(_glyph, 0, w * h);
        _inner.RasterizeGlyphBitmap(glyphId, px, _glyph, 0, w, h, w);
        OutlineGlyphs.Bake(_glyph, w, h, radius, buffer, startIndex, outStride, pad);
    }
}

/// <summary>Loads fonts with the given loader and wraps them to serve outline glyphs too.</summary>
sealed class OutlineFontLoader : IFontLoader
{
    readonly IFontLoader _inner;

    public OutlineFontLoader(IFontLoader inner) => _inner = inner;

    public IFontSource Load(byte[] data) => new OutlineFontSource(_inner.Load(data));
}

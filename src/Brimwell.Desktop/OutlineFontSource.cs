using FontStashSharp;
using FontStashSharp.Interfaces;

namespace Brimwell.Desktop;

/// <summary>
/// A font source that also serves outline glyphs: the glyph's silhouette grown by the outline width. The
/// outline radius rides in the font size (<see cref="OutlineGlyphs.SizeFor"/>), so outline and fill glyphs share
/// one font system and one atlas and text keeps drawing from a single texture. A size that names a colour
/// pair bakes fill and outline into one premultiplied glyph (<see cref="Render"/>), so such text costs one quad a glyph.
/// </summary>
sealed class OutlineFontSource : IFontSource
{
    readonly IFontSource _inner;
    readonly OutlinePalette _palette;
    byte[] _glyph = Array.Empty<byte>();
    // The glyph just rasterised, when its colours are still to be laid over it in Render.
    int _pendingPair, _pendingW, _pendingH, _pendingPad;

    public OutlineFontSource(IFontSource inner, OutlinePalette palette)
    {
        _inner = inner;
        _palette = palette;
    }

    /// <summary>The rasteriser's font underneath: the same glyphs and advances, without the outlines.</summary>
    public IFontSource Inner => _inner;

    /// <summary>Glyphs baked in colour so far: once per glyph and size code, then the atlas keeps them.</summary>
    public int ColourBakes { get; private set; }

    /// <summary>Glyphs rasterised into the atlas so far, and size codes the font system has made a font for.</summary>
    public int GlyphsBaked { get; private set; }
    public int SizesMade { get; private set; }

    public void Dispose() => _inner.Dispose();

    public int? GetGlyphId(int codepoint) => _inner.GetGlyphId(codepoint);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        SizesMade++; // asked once per size, when the font system makes its font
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
        OutlineGlyphs.Split(fontSize, out float px, out float radius, out int pair);
        GlyphsBaked++;
        int pad = OutlineGlyphs.Pad(radius);
        int w = outWidth - 2 * pad, h = outHeight - 2 * pad;
        _pendingPair = 0;
        if (pad == 0 || w <= 0 || h <= 0)
        {
            _inner.RasterizeGlyphBitmap(glyphId, px, buffer, startIndex, outWidth, outHeight, outStride);
            return;
        }
        if (_glyph.Length < w * h) _glyph = new byte[w * h];
        Array.Clear(_glyph, 0, w * h);
        _inner.RasterizeGlyphBitmap(glyphId, px, _glyph, 0, w, h, w);
        OutlineGlyphs.Bake(_glyph, w, h, radius, buffer, startIndex, outStride, pad);
        // The font system hands the bitmap straight to Render; the fill waits in _glyph till then.
        if (pair > 0 && startIndex == 0 && outStride == outWidth)
            (_pendingPair, _pendingW, _pendingH, _pendingPad) = (pair, w, h, pad);
    }

    /// <summary>The font system's glyph renderer: lays the pending colour pair over the bitmap, or renders it as usual.</summary>
    public void Render(byte[] input, byte[] output, GlyphRenderOptions options)
    {
        int pair = _pendingPair;
        _pendingPair = 0;
        if (pair > 0 && options.Size.X == _pendingW + 2 * _pendingPad && options.Size.Y == _pendingH + 2 * _pendingPad)
        {
            _palette.Colors(pair, out int fill, out int outline);
            OutlineGlyphs.Compose(input, _glyph, _pendingW, _pendingH, _pendingPad, fill, outline, output);
            ColourBakes++;
            return;
        }
        GlyphRenderers.Default(input, output, options);
    }
}

/// <summary>Loads fonts with the given loader and wraps them to serve outline glyphs too.</summary>
sealed class OutlineFontLoader : IFontLoader
{
    readonly IFontLoader _inner;
    readonly OutlinePalette _palette;

    public OutlineFontLoader(IFontLoader inner, OutlinePalette palette)
    {
        _inner = inner;
        _palette = palette;
    }

    /// <summary>The font loaded last (the game loads one).</summary>
    public OutlineFontSource Source { get; private set; }

    public IFontSource Load(byte[] data) => Source = new OutlineFontSource(_inner.Load(data), _palette);

    /// <summary>For <see cref="FontSystemSettings.GlyphRenderer"/>.</summary>
    public void Render(byte[] input, byte[] output, GlyphRenderOptions options)
    {
        if (Source != null) Source.Render(input, output, options);
        else GlyphRenderers.Default(input, output, options);
    }
}

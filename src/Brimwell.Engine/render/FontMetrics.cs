using System.Collections.Concurrent;
using System.Numerics;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Brimwell.Platform.Render;

/// <summary>
/// Text widths from a TrueType font's own glyph advances and kerning, read with the same rasteriser
/// the window draws with. Headless runs and the window measure and break text with this one class,
/// so a label that fits in a test fits on screen.
/// </summary>
public sealed class FontMetrics : ITextMeasurer, IDisposable
{
    /// <summary>Pixel size the advances are read at; widths scale linearly from it.</summary>
    public const int MeasureSize = 64;

    static readonly ConcurrentDictionary<string, byte[]> s_files = new();

    readonly IFontSource _font;
    readonly bool _ownsFont;
    readonly Dictionary<int, (int glyph, int advance)> _glyphs = new();
    readonly int _missingGlyph;

    /// <summary>Line height in pixels at <see cref="MeasureSize"/>.</summary>
    public float LineHeight { get; }

    public FontMetrics(byte[] ttf) : this(new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(ttf), ownsFont: true) { }

    /// <summary>Measures with a font the renderer has loaded already, so the font is in memory once; the renderer keeps it.</summary>
    public FontMetrics(IFontSource font, bool ownsFont = false)
    {
        _font = font ?? throw new ArgumentNullException(nameof(font));
        _ownsFont = ownsFont;
        _font.GetMetricsForSize(MeasureSize, out _, out _, out int lineHeight);
        LineHeight = lineHeight;
        _missingGlyph = _font.GetGlyphId('?') ?? 0;
    }

    /// <summary>The font at <paramref name="path"/>; its bytes are read once a program (they never change).</summary>
    public static FontMetrics Load(string path) => new(s_files.GetOrAdd(Path.GetFullPath(path), File.ReadAllBytes));

    /// <summary>Width in pixels at <see cref="MeasureSize"/> of one line (no line breaks in it).</summary>
    public float LineWidth(ReadOnlySpan<char> line)
    {
        int width = 0, previous = -1;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
                cp = char.ConvertToUtf32(line[i], line[++i]);
            var (glyph, advance) = Glyph(cp);
            if (previous >= 0) width += _font.GetGlyphKernAdvance(previous, glyph, MeasureSize);
            width += advance;
            previous = glyph;
        }
        return width;
    }

    (int glyph, int advance) Glyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        int id = _font.GetGlyphId(codepoint) ?? _missingGlyph;
        _font.GetGlyphMetrics(id, MeasureSize, out int advance, out _, out _, out _, out _);
        return _glyphs[codepoint] = (id, advance);
    }

    /// <summary>Width of the widest line and the height of all lines ('\n' breaks them) at <paramref name="fontSize"/>.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return Vector2.Zero;
        float k = fontSize / MeasureSize, widest = 0;
        int lines = 0;
        var rest = text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            widest = MathF.Max(widest, LineWidth(line.TrimEnd('\r')));
            lines++;
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
        }
        return new Vector2(widest * k, LineHeight * lines * k);
    }

    public void Dispose()
    {
        if (_ownsFont) _font.Dispose();
    }
}

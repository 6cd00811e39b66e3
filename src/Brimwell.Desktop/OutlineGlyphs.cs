namespace Brimwell.Desktop;

/// <summary>
/// Outline glyphs, baked from a glyph's coverage bitmap: the size code that carries the outline
/// radius through the font system, and the bake itself. Plain code, so the tests compile it too.
/// </summary>
static class OutlineGlyphs
{
    /// <summary>Font sizes are below this; whole multiples above it carry the outline radius.</summary>
    public const int SizeStride = 1024;
    /// <summary>Outline radii are kept in steps of this many glyph pixels.</summary>
    public const int StepsPerPixel = 4;
    public const int MaxSteps = 64 * StepsPerPixel;

    /// <summary>Colour pairs a size code can name; pair 0 is the outline's silhouette alone, in white.</summary>
    public const int MaxPairs = 63;
    // Sizes stay below 2^24, so the float the font system keys its fonts by holds them exactly.
    const int PairStride = MaxSteps + 1;

    /// <summary>
    /// The font size that draws glyphs of <paramref name="px"/> pixels with an outline of <paramref name="steps"/> steps
    /// (0 = plain glyphs); a <paramref name="pair"/> above 0 bakes that pair's fill and outline colours into the glyph.
    /// </summary>
    public static int SizeFor(int px, int steps, int pair = 0) =>
        px + (Math.Clamp(steps, 0, MaxSteps) + Math.Clamp(pair, 0, MaxPairs - 1) * PairStride) * SizeStride;

    /// <summary>The outline radius in steps for a radius in glyph pixels.</summary>
    public static int Steps(float radiusPx) => Math.Clamp((int)MathF.Round(radiusPx * StepsPerPixel), 0, MaxSteps);

    internal static void Split(float size, out float px, out float radius) => Split(size, out px, out radius, out _);

    internal static void Split(float size, out float px, out float radius, out int pair)
    {
        int code = (int)(size / SizeStride);
        px = size - code * SizeStride;
        pair = code / PairStride;
        radius = code % PairStride / (float)StepsPerPixel;
    }

    // The copies reach the radius out, and their filtered edge one pixel further.
    internal static int Pad(float radius) => radius <= 0 ? 0 : (int)MathF.Ceiling(radius) + 1;

    const float Diagonal = 0.70710677f;

    // The glyph laid eight times around itself at the outline's distance and merged as alpha blending
    // merges them: the look outlines had when they were drawn as eight offset copies.
    static readonly (float X, float Y)[] Directions =
    {
        (1, 0), (-1, 0), (0, 1), (0, -1),
        (Diagonal, Diagonal), (-Diagonal, Diagonal), (Diagonal, -Diagonal), (-Diagonal, -Diagonal),
    };

    /// <summary>Writes the outline of the <paramref name="w"/>×<paramref name="h"/> coverage bitmap, <paramref name="pad"/> pixels larger on every side, into <paramref name="dst"/>.</summary>
    internal static void Bake(byte[] src, int w, int h, float radius, byte[] dst, int start, int stride, int pad)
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

    /// <summary>
    /// Writes one premultiplied RGBA glyph: the fill (the <paramref name="w"/>×<paramref name="h"/> coverage bitmap,
    /// <paramref name="pad"/> pixels in) over its outline (<paramref name="outline"/>, as <see cref="Bake"/> wrote it),
    /// as drawing the outline and then the fill with premultiplied blending would. Colours are 0xRRGGBB.
    /// </summary>
    internal static void Compose(byte[] outline, byte[] fill, int w, int h, int pad, int fillRgb, int outlineRgb, byte[] rgba)
    {
        int outW = w + 2 * pad, outH = h + 2 * pad;
        float fr = fillRgb >> 16 & 0xFF, fg = fillRgb >> 8 & 0xFF, fb = fillRgb & 0xFF;
        float or = outlineRgb >> 16 & 0xFF, og = outlineRgb >> 8 & 0xFF, ob = outlineRgb & 0xFF;
        for (int oy = 0; oy < outH; oy++)
        {
            for (int ox = 0; ox < outW; ox++)
            {
                int i = oy * outW + ox;
                float af = At(fill, w, h, ox - pad, oy - pad) / 255f;
                float ao = outline[i] / 255f * (1f - af); // what of the outline the fill leaves showing
                int c = i * 4;
                rgba[c] = (byte)MathF.Round(fr * af + or * ao);
                rgba[c + 1] = (byte)MathF.Round(fg * af + og * ao);
                rgba[c + 2] = (byte)MathF.Round(fb * af + ob * ao);
                rgba[c + 3] = (byte)MathF.Round((af + ao) * 255f);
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

/// <summary>
/// The fill and outline colours outlined text is baked in, each pair numbered once (from 1) for the size code.
/// A handful in the whole game; when the numbers run out, <see cref="IndexOf"/> answers 0 and text is drawn
/// as a white outline glyph tinted under a plain fill.
/// </summary>
sealed class OutlinePalette
{
    readonly int[] _fill = new int[OutlineGlyphs.MaxPairs], _outline = new int[OutlineGlyphs.MaxPairs];

    public int Count { get; private set; }

    public static int Rgb(float r, float g, float b) =>
        Byte(r) << 16 | Byte(g) << 8 | Byte(b);

    static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public int IndexOf(int fillRgb, int outlineRgb)
    {
        for (int i = 1; i <= Count; i++)
            if (_fill[i] == fillRgb && _outline[i] == outlineRgb) return i;
        if (Count + 1 >= OutlineGlyphs.MaxPairs) return 0;
        Count++;
        _fill[Count] = fillRgb;
        _outline[Count] = outlineRgb;
        return Count;
    }

    public void Colors(int pair, out int fillRgb, out int outlineRgb)
    {
        fillRgb = _fill[pair];
        outlineRgb = _outline[pair];
    }
}

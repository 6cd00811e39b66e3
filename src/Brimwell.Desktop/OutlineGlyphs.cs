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

    /// <summary>The font size that draws glyphs of <paramref name="px"/> pixels with an outline of <paramref name="steps"/> steps (0 = plain glyphs).</summary>
    public static int SizeFor(int px, int steps) => px + Math.Clamp(steps, 0, MaxSteps) * SizeStride;

    /// <summary>The outline radius in steps for a radius in glyph pixels.</summary>
    public static int Steps(float radiusPx) => Math.Clamp((int)MathF.Round(radiusPx * StepsPerPixel), 0, MaxSteps);

    internal static void Split(float size, out float px, out float radius)
    {
        int steps = (int)(size / SizeStride);
        px = size - steps * SizeStride;
        radius = steps / (float)StepsPerPixel;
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

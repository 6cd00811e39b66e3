namespace Brimwell.Desktop;

/// <summary>
/// Which glyphs a text item is drawn from: their size, the scale from it to the drawn size and the
/// outline's steps. Plain code, so the tests compile it too.
/// </summary>
static class GlyphSizes
{
    /// <summary>Pixel size used for a font size in world units under a view scale, rounded so the glyph atlas stays small.</summary>
    public static int PixelSize(float fontSize, float viewScale) => Math.Clamp((int)MathF.Round(fontSize * viewScale), 0, 512);

    /// <summary>
    /// The glyph size text of <paramref name="px"/> pixels is rasterised at. Small text keeps its exact
    /// size; larger text takes the next size up a ladder of sizes half again apart and is scaled down
    /// the rest of the way, so a title that grows or shrinks on screen uses one or two glyph sets,
    /// a label that animates its own scale keeps one (see <see cref="TextLabel.BakeScale"/>).
    /// </summary>
    public static int GlyphSize(int px)
    {
        if (px <= ExactUpTo) return px;
        int size = ExactUpTo;
        while (size < px && size < MaxGlyphPx) size = NextRung(size);
        return size;
    }

    const int ExactUpTo = 24, MaxGlyphPx = 512;
    static int NextRung(int size) => Math.Min(MaxGlyphPx, (size * 3 + 1) / 2);

    /// <summary>
    /// The glyphs of a text item under a view of <paramref name="viewScale"/>: false when it is too small to
    /// draw. They are chosen for the size the item has at rest (<see cref="DrawItem.RestFontSize"/>), so
    /// an animated scale above it only scales them by <paramref name="k"/>; a label baked at a size of its
    /// own (<see cref="DrawItem.BakeFontSize"/>) keeps that. <paramref name="warm"/>: made ahead, for a
    /// label that may fade in with its outline.
    /// </summary>
    public static bool Choose(in DrawItem item, float viewScale, bool warm, out int glyphPx, out float k, out int outlineSteps)
    {
        glyphPx = 0; k = 0; outlineSteps = 0;
        if (PixelSize(item.FontSize, viewScale) < 1) return false;
        float restSize = item.RestFontSize > 0 ? item.RestFontSize : item.FontSize;
        glyphPx = item.BakeFontSize > 0 ? Math.Max(1, PixelSize(item.BakeFontSize, viewScale)) : GlyphSize(Math.Max(1, PixelSize(restSize, viewScale)));
        k = item.FontSize * viewScale / glyphPx; // what the snapped glyphs are scaled by
        // The outline scales with the text, so it is chosen at rest too: its width there, in glyph pixels
        // (it grows the glyph by that, which the snapped size is scaled by).
        float outline = item.OutlineWidth * viewScale * (restSize / item.FontSize);
        float kRest = restSize * viewScale / glyphPx;
        // A label faded out (or warmed) is taken to fade in with its outline.
        bool rim = warm ? item.OutlineColor.A > 0 || item.Color.A <= 0 : item.OutlineColor.A > 0;
        outlineSteps = outline >= 0.5f && rim ? OutlineGlyphs.Steps(outline / kRest) : 0;
        return true;
    }
}

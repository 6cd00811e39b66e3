using System.Numerics;
using Brimwell.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brimwell.Desktop;

/// <summary>Text drawing and measuring with the game's TrueType font; also the engine's text measurer.</summary>
public sealed class TextRenderer : ITextMeasurer, IDisposable
{
    const int MeasureSize = 64;
    const int MaxCachedLayouts = 4096;
    const float Diagonal = 0.70710677f;

    static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(Diagonal, Diagonal), new(-Diagonal, Diagonal), new(Diagonal, -Diagonal), new(-Diagonal, -Diagonal),
    };

    readonly FontSystem _fonts;

    readonly record struct LayoutKey(string Text, int WrapPx, int SizePx);

    sealed class Layout
    {
        public string[] Lines;
        public float[] Widths;
    }

    readonly Dictionary<LayoutKey, Layout> _layouts = new();

    public TextRenderer(string fontPath)
    {
        _fonts = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        _fonts.AddFont(File.ReadAllBytes(fontPath));
    }

    /// <summary>Pixel size used for a font size in world units under a view scale, rounded so the glyph atlas stays small.</summary>
    public static int PixelSize(float fontSize, float viewScale) => Math.Clamp((int)MathF.Round(fontSize * viewScale), 0, 512);

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return Vector2.Zero;
        var font = _fonts.GetFont(MeasureSize);
        var layout = GetLayout(font, text, 0, MeasureSize);
        float w = 0;
        for (int i = 0; i < layout.Widths.Length; i++) w = MathF.Max(w, layout.Widths[i]);
        float k = fontSize / MeasureSize;
        return new Vector2(w * k, font.LineHeight * layout.Lines.Length * k);
    }

    internal void Draw(SpriteBatch batch, ref DrawItem item, Matrix3x2 view)
    {
        if (string.IsNullOrEmpty(item.Text) || item.Color.A <= 0) return;
        float viewScale = new Vector2(view.M11, view.M12).Length();
        int px = PixelSize(item.FontSize, viewScale);
        if (px < 1) return;
        var font = _fonts.GetFont(px);
        int wrapPx = item.WrapWidth > 0 ? Math.Max(1, (int)MathF.Round(item.WrapWidth * viewScale)) : 0;
        var layout = GetLayout(font, item.Text, wrapPx, px);
        var anchor = Vector2.Transform(item.Position, view);
        var color = DrawListRenderer.Premultiply(item.Color);
        float outline = item.OutlineWidth * viewScale;
        bool outlined = outline >= 0.5f && item.OutlineColor.A > 0;
        var outlineColor = outlined ? DrawListRenderer.Premultiply(item.OutlineColor) : default;
        int lineHeight = font.LineHeight;

        for (int line = 0; line < layout.Lines.Length; line++)
        {
            float x = anchor.X;
            if (item.Align == TextAlign.Center) x -= layout.Widths[line] * 0.5f;
            else if (item.Align == TextAlign.Right) x -= layout.Widths[line];
            // Whole pixels keep small text sharp.
            var pos = new XVector2(MathF.Round(x), MathF.Round(anchor.Y + line * lineHeight));
            string s = layout.Lines[line];
            if (s.Length == 0) continue;
            if (outlined)
            {
                for (int d = 0; d < OutlineDirections.Length; d++)
                {
                    var o = OutlineDirections[d] * outline;
                    batch.DrawString(font, s, new XVector2(pos.X + o.X, pos.Y + o.Y), outlineColor);
                }
            }
            batch.DrawString(font, s, pos, color);
        }
    }

    Layout GetLayout(SpriteFontBase font, string text, int wrapPx, int sizePx)
    {
        var key = new LayoutKey(text, wrapPx, sizePx);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        // Texts that change every frame (a running score) would grow this without end.
        if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
        var lines = Wrap(font, text, wrapPx);
        layout = new Layout { Lines = lines.ToArray(), Widths = new float[lines.Count] };
        for (int i = 0; i < lines.Count; i++) layout.Widths[i] = lines[i].Length == 0 ? 0 : font.MeasureString(lines[i]).X;
        _layouts[key] = layout;
        return layout;
    }

    /// <summary>Greedy wrapping at spaces; a word wider than the line keeps a line of its own.</summary>
    internal static List<string> Wrap(SpriteFontBase font, string text, int wrapPx) =>
        Wrap(text, wrapPx, s => font.MeasureString(s).X);

    internal static List<string> Wrap(string text, int wrapPx, Func<string, float> width)
    {
        var result = new List<string>();
        foreach (var rawParagraph in text.Split('\n'))
        {
            string paragraph = rawParagraph.TrimEnd('\r');
            if (wrapPx <= 0 || paragraph.Length == 0 || width(paragraph) <= wrapPx) { result.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            string current = null;
            foreach (var word in words)
            {
                if (current == null) { current = word; continue; }
                string candidate = current + " " + word;
                if (width(candidate) <= wrapPx) current = candidate;
                else { result.Add(current); current = word; }
            }
            if (current != null) result.Add(current);
        }
        return result;
    }

    public void Dispose() => _fonts.Dispose();
}

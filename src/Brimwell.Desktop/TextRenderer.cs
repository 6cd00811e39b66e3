using System.Numerics;
using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brimwell.Desktop;

/// <summary>
/// Text drawing with the game's TrueType font. Widths come from <see cref="Metrics"/>, the engine's
/// measurer of the same font file, so lines break and centre here exactly as the layout measured them.
/// </summary>
public sealed class TextRenderer : ITextMeasurer, IDisposable
{
    const int MaxCachedLayouts = 4096;

    readonly FontSystem _fonts;
    readonly OutlinePalette _palette = new();
    readonly OutlineFontLoader _loader;

    readonly record struct LayoutKey(string Text, int WrapPx, int SizePx);

    sealed class Layout
    {
        public string[] Lines;
        public float[] Widths;
    }

    readonly Dictionary<LayoutKey, Layout> _layouts = new();

    public TextRenderer(string fontPath)
    {
        // Outline glyphs come from the same font system (see OutlineFontSource), so one atlas serves both.
        _loader = new OutlineFontLoader(FontSystemDefaults.FontLoader ?? new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()), _palette);
        _fonts = new FontSystem(new FontSystemSettings
        {
            TextureWidth = 1024, TextureHeight = 1024,
            FontLoader = _loader,
            GlyphRenderer = _loader.Render,
        });
        var ttf = File.ReadAllBytes(fontPath);
        _fonts.AddFont(ttf);
        // The measurer reads the font the atlas is baked from: one copy of it in memory.
        Metrics = new FontMetrics(_loader.Source.Inner);
        // The measurer keeps each character's advance as it first meets it: the digits are met now.
        Metrics.LineWidth(Digits);
    }

    /// <summary>The measurer the engine lays text out with (register it as the host's <see cref="ITextMeasurer"/>).</summary>
    public FontMetrics Metrics { get; }

    /// <summary>Fill and outline colour pairs outlined text has been baked in.</summary>
    public int OutlinePairs => _palette.Count;

    /// <summary>Outlined glyphs baked in colour so far (each once per size and colour pair).</summary>
    public int ColourBakes => _loader.Source?.ColourBakes ?? 0;

    /// <summary>Glyphs rasterised into the atlas so far, and glyph sizes (with outline and colour pair) made.</summary>
    public int GlyphsBaked => _loader.Source?.GlyphsBaked ?? 0;
    public int SizesMade => _loader.Source?.SizesMade ?? 0;

    // Glyphs are baked before they are drawn: the scene's labels as it is built (see Warm), and every
    // digit at each key text is drawn at (a count shows new ones later).
    // Every digit, space and sign next to every other once: the font keeps each pair's kerning as it
    // first meets it.
    static readonly string Digits = EveryPair("0123456789 +-:");
    readonly HashSet<int> _warmedDigits = new();
    WarmBatch _warmBatch;

    /// <summary>Labels drawn unseen have their glyphs made now; off while the first pictures are drawn.</summary>
    internal bool WarmsUnseen { get; set; }

    /// <summary>A text in which each ordered pair of <paramref name="symbols"/> stands side by side (a de Bruijn sequence).</summary>
    internal static string EveryPair(string symbols)
    {
        int k = symbols.Length;
        var a = new int[k * 2];
        var sb = new System.Text.StringBuilder();
        void Db(int t, int p)
        {
            if (t > 2) { if (2 % p == 0) for (int j = 1; j <= p; j++) sb.Append(symbols[a[j]]); return; }
            a[t] = a[t - p];
            Db(t + 1, p);
            for (int j = a[t - p] + 1; j < k; j++) { a[t] = j; Db(t + 1, t); }
        }
        Db(1, 1);
        sb.Append(symbols[0]); // the sequence wraps round: close it
        return sb.ToString();
    }

    sealed class WarmBatch : IFontStashRenderer
    {
        public WarmBatch(GraphicsDevice device) => GraphicsDevice = device;
        public GraphicsDevice GraphicsDevice { get; }
        public void Draw(Microsoft.Xna.Framework.Graphics.Texture2D texture, XVector2 position, Microsoft.Xna.Framework.Rectangle? source,
            Microsoft.Xna.Framework.Color color, float rotation, XVector2 scale, float depth) { }
    }

    /// <summary>
    /// What a label's drawing works out once, kept on the label (<see cref="TextLabel.HostData"/>): its
    /// line's width for the text it holds, the colour pair for its colours, the key its digits are baked at.
    /// </summary>
    sealed class LabelCache
    {
        public TextRenderer Owner;
        public string Text;
        public bool OneLine;
        public float Width; // pixels at FontMetrics.MeasureSize
        public float FillR = -1, FillG, FillB, RimR, RimG, RimB;
        public int Pair;
        public int Key = -1;
    }

    LabelCache CacheOf(ref DrawItem item, out bool fresh)
    {
        fresh = false;
        var label = item.Label;
        if (label == null) return null;
        if (label.HostData is LabelCache c && c.Owner == this) return c;
        fresh = true;
        c = new LabelCache { Owner = this };
        label.HostData = c;
        return c;
    }

    void Measure(LabelCache c, string text)
    {
        if (ReferenceEquals(c.Text, text)) return;
        c.Text = text;
        c.OneLine = IsOneLine(text);
        c.Width = c.OneLine ? Metrics.LineWidth(text) : 0;
    }

    int PairOf(LabelCache c, ref DrawItem item)
    {
        var f = item.Color;
        var o = item.OutlineColor;
        if (c != null && c.FillR == f.R && c.FillG == f.G && c.FillB == f.B && c.RimR == o.R && c.RimG == o.G && c.RimB == o.B) return c.Pair;
        int pair = _palette.IndexOf(OutlinePalette.Rgb(f.R, f.G, f.B), OutlinePalette.Rgb(o.R, o.G, o.B));
        if (c == null) return pair;
        (c.FillR, c.FillG, c.FillB, c.RimR, c.RimG, c.RimB, c.Pair) = (f.R, f.G, f.B, o.R, o.G, o.B, pair);
        return pair;
    }

    static int KeyOf(int glyphPx, int outlineSteps, int pair) => glyphPx | outlineSteps << 10 | pair << 20;

    /// <summary>
    /// Bakes the glyphs of <paramref name="text"/> at <paramref name="glyphPx"/> as they are drawn: in their
    /// colour pair, or plain with the bare outline under them.
    /// </summary>
    void Bake(GraphicsDevice device, string text, int glyphPx, int outlineSteps, int pair)
    {
        _warmBatch ??= new WarmBatch(device);
        var plain = _fonts.GetFont(glyphPx);
        if (pair == 0) plain.DrawText(_warmBatch, text, XVector2.Zero, XColor.White);
        if (outlineSteps > 0)
            _fonts.GetFont(OutlineGlyphs.SizeFor(glyphPx, outlineSteps, pair)).DrawText(_warmBatch, text, XVector2.Zero, XColor.White);
    }

    void BakeDigits(GraphicsDevice device, LabelCache c, int glyphPx, int outlineSteps, int pair)
    {
        int key = KeyOf(glyphPx, outlineSteps, pair);
        if (c != null && c.Key == key) return;
        if (c != null) c.Key = key;
        if (_warmedDigits.Add(key)) Bake(device, Digits, glyphPx, outlineSteps, pair);
    }

    public Vector2 Measure(string text, float fontSize) => Metrics.Measure(text, fontSize);

    /// <summary>Glyph size, scale to the drawn size and outline steps of a text item under a view (see <see cref="GlyphSizes.Choose"/>).</summary>
    static bool Sizes(ref DrawItem item, Matrix3x2 view, bool warm, out int glyphPx, out float k, out int outlineSteps, out float viewScale)
    {
        viewScale = new Vector2(view.M11, view.M12).Length();
        return GlyphSizes.Choose(item, viewScale, warm, out glyphPx, out k, out outlineSteps);
    }

    /// <summary>
    /// Makes the glyphs a label will draw, before it is drawn (see <see cref="DrawList.WarmItems"/>): its
    /// text and the digits at its size, outline and colours, its line's width and its wrapped lines.
    /// </summary>
    internal void Warm(GraphicsDevice device, ref DrawItem item, Matrix3x2 view)
    {
        if (!Sizes(ref item, view, warm: true, out int glyphPx, out _, out int outlineSteps, out _)) return;
        var c = CacheOf(ref item, out _);
        int pair = outlineSteps > 0 && item.OutlineColor.A == item.Color.A ? PairOf(c, ref item) : 0;
        string text = item.Text ?? "";
        if (c != null) Measure(c, text);
        if (text.Length > 0)
        {
            Bake(device, text, glyphPx, outlineSteps, pair);
            if (!IsOneLine(text)) GetLayout(text, 0, glyphPx);
        }
        BakeDigits(device, c, glyphPx, outlineSteps, pair);
    }

    /// <summary>
    /// Draws a label. An outlined one costs one quad a glyph: fill and outline baked together in the
    /// atlas for their colour pair, faded by the vertex alpha. When the two alphas differ (or the pairs
    /// run out) it costs two: the grown silhouette tinted in the outline colour, then the fill on top.
    /// </summary>
    internal void Draw(IFontStashRenderer batch, ref DrawItem item, Matrix3x2 view)
    {
        if (string.IsNullOrEmpty(item.Text)) return;
        var c = CacheOf(ref item, out bool fresh);
        if (item.Color.A <= 0)
        {
            // Unseen: a label the scene's warm-up did not reach has its glyphs made while it waits
            // (not in the first pictures, where the scene's warm-up reaches it just after).
            if (fresh && WarmsUnseen) Warm(batch.GraphicsDevice, ref item, view);
            return;
        }
        if (!Sizes(ref item, view, warm: false, out int glyphPx, out float k, out int outlineSteps, out float viewScale)) return;
        // Fill and outline of one alpha draw from one glyph baked in their colour pair.
        int pair = outlineSteps > 0 && item.OutlineColor.A == item.Color.A ? PairOf(c, ref item) : 0;
        var font = _fonts.GetFont(glyphPx);
        int wrapPx = item.WrapWidth > 0 ? Math.Max(1, (int)MathF.Round(item.WrapWidth * viewScale / k)) : 0;
        // One line that needs no wrapping is drawn as it is: a score that changes every tap makes no layout.
        // Its width is the layout's measure (the font file's advances), taken once per text.
        bool oneLine;
        float oneWidth;
        if (c != null) { Measure(c, item.Text); oneLine = c.OneLine; oneWidth = c.Width; }
        else { oneLine = IsOneLine(item.Text); oneWidth = oneLine ? Metrics.LineWidth(item.Text) : 0; }
        oneWidth *= glyphPx / (float)FontMetrics.MeasureSize;
        string one = oneLine ? item.Text : null;
        if (one != null && wrapPx > 0 && oneWidth > wrapPx) one = null;
        var layout = one == null ? GetLayout(item.Text, wrapPx, glyphPx) : null;
        int lineCount = layout?.Lines.Length ?? 1;
        var anchor = Vector2.Transform(item.Position, view);
        var color = DrawListRenderer.Premultiply(item.Color);
        bool outlined = outlineSteps > 0;
        if (pair > 0)
        {
            // The baked glyph carries both colours; the vertex colour only fades it.
            font = _fonts.GetFont(OutlineGlyphs.SizeFor(glyphPx, outlineSteps, pair));
            color = new XColor(color.A, color.A, color.A, color.A);
            outlined = false;
        }
        var outlineColor = outlined ? DrawListRenderer.Premultiply(item.OutlineColor) : default;
        var outlineFont = outlined ? _fonts.GetFont(OutlineGlyphs.SizeFor(glyphPx, outlineSteps)) : null;
        BakeDigits(batch.GraphicsDevice, c, glyphPx, outlineSteps, pair);
        float lineHeight = font.LineHeight * k;
        var scale = new XVector2(k, k);

        for (int line = 0; line < lineCount; line++)
        {
            float width = layout?.Widths[line] ?? oneWidth;
            float x = anchor.X;
            if (item.Align == TextAlign.Center) x -= width * k * 0.5f;
            else if (item.Align == TextAlign.Right) x -= width * k;
            // Whole pixels keep small text sharp.
            var pos = new XVector2(MathF.Round(x), MathF.Round(anchor.Y + line * lineHeight));
            string s = layout?.Lines[line] ?? one;
            if (s.Length == 0) continue;
            if (outlined) outlineFont.DrawText(batch, s, pos, outlineColor, scale: scale);
            font.DrawText(batch, s, pos, color, scale: scale);
        }
    }

    static bool IsOneLine(string text) => text.IndexOf('\n') < 0;

    Layout GetLayout(string text, int wrapPx, int sizePx)
    {
        var key = new LayoutKey(text, wrapPx, sizePx);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        // Texts that change every frame (a running score) would grow this without end.
        if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
        layout = NewLayout(text, wrapPx, sizePx);
        _layouts[key] = layout;
        return layout;
    }

    // Apart from the lookup above: a lambda's captures would be allocated on every call, hit or miss.
    Layout NewLayout(string text, int wrapPx, int sizePx)
    {
        float k = sizePx / (float)FontMetrics.MeasureSize;
        var lines = Wrap(text, wrapPx, line => Metrics.LineWidth(line) * k);
        var layout = new Layout { Lines = lines.ToArray(), Widths = new float[lines.Count] };
        for (int i = 0; i < lines.Count; i++) layout.Widths[i] = Metrics.LineWidth(lines[i]) * k;
        return layout;
    }

    /// <summary>Greedy wrapping at spaces; a word wider than the line keeps a line of its own.</summary>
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

    public void Dispose() { _fonts.Dispose(); Metrics.Dispose(); }
}

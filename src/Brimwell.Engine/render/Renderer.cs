using System.Numerics;

namespace Brimwell.Platform.Render;

/// <summary>
/// Base of everything drawn. Drawing order: world before interface (canvas), then
/// <see cref="SortingLayer"/>, <see cref="SortingOrder"/>, then hierarchy order (later siblings on top).
/// </summary>
public abstract class Renderer : Component
{
    internal int _sequence;
    internal Canvas _canvas;
    internal Color _stateTint = Color.White; // set by buttons, multiplied into Color when drawn

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes touches in <see cref="UIInput"/> hit tests. Objects carrying a button or toggle are targets anyway.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>World axis-aligned rectangle of what is drawn.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>The canvas this renderer draws in (itself or its nearest ancestor's), or null for the world.</summary>
    public Canvas Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    public bool IsScreenSpace => Canvas != null;

    protected internal sealed override void OnEnable() { RenderSystem.Of(Engine).Add(this); OnRendererEnable(); }
    protected internal sealed override void OnDisable() { RenderSystem.Of(Engine).Remove(this); OnRendererDisable(); }
    protected virtual void OnRendererEnable() { }
    protected virtual void OnRendererDisable() { }

    /// <summary>Writes this frame's items. <paramref name="space"/> maps world to the drawing space (identity for the world, world-to-canvas for interface).</summary>
    internal abstract void Emit(DrawList list, in Matrix3x2 space, bool screen);

    /// <summary>Whether a point in world space falls on this renderer.</summary>
    internal virtual bool HitTest(Vector2 worldPoint) => Bounds.Contains(worldPoint);

    internal ref DrawItem AddItem(DrawList list, DrawKind kind, bool screen)
    {
        ref var it = ref list.Add();
        it.Kind = kind;
        it.Color = Color * _stateTint;
        it.SortingLayer = SortingLayer;
        it.SortingOrder = SortingOrder;
        it.Sequence = _sequence;
        it.ScreenSpace = screen;
        return ref it;
    }

    internal static void SetSource(ref DrawItem it, Sprite s)
    {
        it.Texture = s.Texture;
        it.SrcX = s.SrcX; it.SrcY = s.SrcY; it.SrcW = s.SrcW; it.SrcH = s.SrcH;
    }

    /// <summary>Maps the unit square onto a quad of <paramref name="size"/> around <paramref name="pivot"/>, mirrored for flips.</summary>
    internal static Matrix3x2 QuadMatrix(Vector2 size, Vector2 pivot, bool flipX = false, bool flipY = false)
    {
        float w = flipX ? -size.X : size.X, h = flipY ? -size.Y : size.Y;
        return new Matrix3x2(w, 0, 0, h, -pivot.X * w, -pivot.Y * h);
    }
}

/// <summary>Draws a sprite at its transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    Vector2? _size;

    public Sprite Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>The sprite has no transparent or translucent pixel: drawn without blending while its colour is opaque.</summary>
    public bool Opaque { get; set; }

    /// <summary>Drawn size in world units before the transform's scale; the sprite's own size unless set.</summary>
    public Vector2 Size
    {
        get => _size ?? Sprite?.Size ?? Vector2.Zero;
        set => _size = value;
    }

    public bool HasSizeOverride => _size.HasValue;
    public void ResetSize() => _size = null;

    /// <summary>Unit square to world for the drawn quad.</summary>
    public Matrix3x2 QuadToWorld =>
        QuadMatrix(Size, Sprite?.Pivot ?? new Vector2(0.5f, 0.5f), FlipX, FlipY) * Transform.WorldMatrix;

    public override Rect Bounds
    {
        get
        {
            if (Sprite == null) { var p = Transform.Position; return new Rect(p.X, p.Y, 0, 0); }
            return Rect.OfUnitSquare(QuadToWorld);
        }
    }

    internal override void Emit(DrawList list, in Matrix3x2 space, bool screen)
    {
        var s = Sprite;
        if (s == null) return;
        var world = QuadToWorld * space;
        if (s.Pieces != null) { EmitPieces(list, s, world, screen); return; }
        ref var it = ref AddItem(list, DrawKind.Sprite, screen);
        SetSource(ref it, s);
        it.World = world;
        it.Opaque = Opaque;
    }

    /// <summary>One item per piece, all on the whole sprite's quad; the builder lists the solid pieces first.</summary>
    void EmitPieces(DrawList list, Sprite s, in Matrix3x2 world, bool screen)
    {
        var pieces = s.Pieces;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref readonly var p = ref pieces[i];
            ref var it = ref AddItem(list, DrawKind.Sprite, screen);
            it.Texture = p.Texture;
            it.SrcX = p.SrcX; it.SrcY = p.SrcY; it.SrcW = p.Width; it.SrcH = p.Height;
            it.WholeW = s.SrcW; it.WholeH = s.SrcH;
            it.PieceX = p.X; it.PieceY = p.Y;
            it.World = world;
            it.Opaque = p.Opaque || Opaque;
        }
    }
}

/// <summary>A solid rectangle of a colour.</summary>
public sealed class ShapeRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Matrix3x2 QuadToWorld => QuadMatrix(Size, Pivot) * Transform.WorldMatrix;
    public override Rect Bounds => Rect.OfUnitSquare(QuadToWorld);

    internal override void Emit(DrawList list, in Matrix3x2 space, bool screen)
    {
        ref var it = ref AddItem(list, DrawKind.Quad, screen);
        it.World = QuadToWorld * space;
    }
}

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How a label with a <see cref="TextLabel.Box"/> keeps inside it.</summary>
public enum TextFit
{
    /// <summary>The box is only checked (<see cref="TextLabel.Overflows"/>); the text is drawn as it is.</summary>
    None,
    /// <summary>One line per paragraph, the font made smaller until the block fits.</summary>
    Shrink,
    /// <summary>Lines broken at the box's width; the font made smaller only when the lines are too many.</summary>
    Wrap,
}

/// <summary>
/// Text at the transform's position. <see cref="Alignment"/> says where the position is on each line
/// (left end, centre, right end); <see cref="VerticalAlignment"/> where it is on the block.
/// Lines break at '\n' and, with a <see cref="WrapWidth"/> (or a <see cref="Box"/> that wraps), greedily
/// between words; the breaks are made here, with the host's font metrics, and drawn as they are.
/// </summary>
public sealed class TextLabel : Renderer
{
    string _text = "";
    // Layout is measured only when the text, its size or its box changes.
    string _layoutText; float _layoutFont = -1, _layoutWrap = -1; Vector2 _layoutBox; TextFit _layoutFit; ITextMeasurer _layoutMeasurer; bool _layoutValid;
    Vector2 _layoutSize; int _layoutLines; float _fitFont; string _drawText = ""; bool _overflows;
    readonly List<string> _lines = new();

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>World units per em (design pixels under a canvas): the size the text has when it fits.</summary>
    public float FontSize { get; set; } = 0.5f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    /// <summary>Maximum line width in world units before the transform's scale; 0 = no wrapping.</summary>
    public float WrapWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; }

    /// <summary>
    /// For a label whose own transform scales as it animates: its glyphs are made once, at its size
    /// times this (the largest scale it reaches), and drawn scaled to each frame's size, so the
    /// animation makes no new glyphs. 0: glyphs follow the drawn size.
    /// </summary>
    public float BakeScale { get; set; }

    /// <summary>
    /// The room the label has, in world units before the transform's scale, placed on the anchor as the
    /// text is (its left end, centre or right end; top, middle or bottom); zero = no box.
    /// </summary>
    public Vector2 Box { get; set; }
    public TextFit Fit { get; set; } = TextFit.Shrink;
    /// <summary>The smallest the font may get to fit, as a share of <see cref="FontSize"/>.</summary>
    public float MinFontScale { get; set; } = 0.5f;

    /// <summary>Width and height of the text block before the transform's scale, at the fitted size.</summary>
    public Vector2 TextSize { get { EnsureLayout(); return _layoutSize; } }
    public int LineCount { get { EnsureLayout(); return _layoutLines; } }
    /// <summary>The font size drawn: <see cref="FontSize"/>, or smaller to fit the box.</summary>
    public float FittedFontSize { get { EnsureLayout(); return _fitFont; } }
    /// <summary>The text does not fit its box even at the smallest size allowed (or, with no fitting, as it is).</summary>
    public bool Overflows { get { EnsureLayout(); return _overflows; } }
    /// <summary>The text as drawn, with its line breaks.</summary>
    public string DrawnText { get { EnsureLayout(); return _drawText; } }

    /// <summary>Estimate used when the host has no font: 0.55 em per character, lines 1.2 em high.</summary>
    public static Vector2 EstimateSize(string text, float fontSize) => new(0.55f * fontSize * (text?.Length ?? 0), 1.2f * fontSize);

    static Vector2 Measure(ITextMeasurer m, string s, float size) => m != null ? m.Measure(s, size) : EstimateSize(s, size);

    bool HasBox => Box.X > 0 && Box.Y > 0;

    void EnsureLayout()
    {
        var m = Engine?.Get<ITextMeasurer>();
        bool same = _layoutValid && _layoutFont == FontSize && _layoutWrap == WrapWidth
            && _layoutBox == Box && _layoutFit == Fit && ReferenceEquals(_layoutMeasurer, m);
        if (same && ReferenceEquals(_layoutText, _text)) return;
        if (!same) _knownLayouts?.Clear();
        _layoutValid = true; _layoutText = _text; _layoutFont = FontSize; _layoutWrap = WrapWidth; _layoutBox = Box; _layoutFit = Fit; _layoutMeasurer = m;
        if (_knownLayouts != null && _knownLayouts.TryGetValue(_text, out var known))
        {
            (_drawText, _fitFont, _layoutSize, _layoutLines, _overflows) = known;
            return;
        }

        bool box = HasBox;
        float wrap = box && Fit == TextFit.Wrap ? Box.X : WrapWidth;
        float size = FontSize, smallest = FontSize * Math.Clamp(MinFontScale, 0.05f, 1f);
        var extent = Layout(m, size, wrap);
        if (box && Fit != TextFit.None && !Inside(extent))
        {
            // Unwrapped text scales with its size; wrapped text is broken again at each step down.
            if (wrap <= 0) size = MathF.Max(smallest, size * MathF.Min(Box.X / extent.X, Box.Y / extent.Y));
            else while (size > smallest && !Inside(extent)) { size = MathF.Max(smallest, size * 0.94f); extent = Layout(m, size, wrap); }
            extent = Layout(m, size, wrap);
        }
        if (wrap > 0 && _lines.Count > 1) extent = Balance(m, size, wrap, _lines.Count);
        _fitFont = size;
        _layoutSize = extent;
        _layoutLines = _lines.Count;
        _overflows = box && !Inside(extent);
        _drawText = _lines.Count <= 1 || !_wrappedAny ? _text : string.Join('\n', _lines);
        // A label keeps the layouts of its other texts: one shown again (the warm-up laid them all out)
        // is broken into lines without a string or a list made. Only those, so the cache never grows in play.
        if (IsAlsoShown(_text))
            (_knownLayouts ??= new(AlsoShows.Length)).TryAdd(_text, (_drawText, _fitFont, _layoutSize, _layoutLines, _overflows));
    }

    bool IsAlsoShown(string text)
    {
        var also = AlsoShows;
        if (also == null) return false;
        for (int i = 0; i < also.Length; i++) if (string.Equals(also[i], text, StringComparison.Ordinal)) return true;
        return false;
    }

    Dictionary<string, (string Draw, float Font, Vector2 Size, int Lines, bool Overflows)> _knownLayouts;

    bool _wrappedAny;

    // A hair of slack, so a box sized to its text is not failed by rounding.
    bool Inside(Vector2 extent) => extent.X <= Box.X + 0.01f && extent.Y <= Box.Y + 0.01f;

    /// <summary>
    /// The same number of lines in the narrowest width that keeps it, so a wrapped text is even rather
    /// than a full line and a lone word under it.
    /// </summary>
    Vector2 Balance(ITextMeasurer m, float size, float wrap, int lines)
    {
        float lo = wrap / lines, hi = wrap;
        for (int i = 0; i < 10; i++)
        {
            float mid = (lo + hi) / 2;
            Layout(m, size, mid);
            if (_lines.Count > lines) lo = mid; else hi = mid;
        }
        return Layout(m, size, hi);
    }

    /// <summary>Breaks the text into <see cref="_lines"/> at <paramref name="size"/>; the block's extent.</summary>
    Vector2 Layout(ITextMeasurer m, float size, float wrap)
    {
        _lines.Clear();
        _wrappedAny = false;
        float lineH = Measure(m, "Ag", size).Y, maxW = 0;
        // One line (a score, a count) is measured as it is: a number that changes every tap splits nothing.
        if (_text.IndexOf('\n') < 0)
        {
            float w = Measure(m, _text, size).X;
            if (wrap <= 0 || w <= wrap) { _lines.Add(_text); return new Vector2(w, lineH); }
        }
        foreach (var raw in _text.Split('\n'))
        {
            string para = raw.TrimEnd('\r');
            if (wrap <= 0 || Measure(m, para, size).X <= wrap) { maxW = MathF.Max(maxW, Measure(m, para, size).X); _lines.Add(para); continue; }
            string current = "";
            foreach (var word in para.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length == 0 || Measure(m, candidate, size).X <= wrap) { current = candidate; continue; }
                maxW = MathF.Max(maxW, Measure(m, current, size).X); _lines.Add(current); _wrappedAny = true;
                current = word;
            }
            maxW = MathF.Max(maxW, Measure(m, current, size).X); _lines.Add(current);
        }
        return new Vector2(maxW, _lines.Count * lineH);
    }

    /// <summary>Local offset of the block's top-left from the anchor, before the transform.</summary>
    Vector2 TopLeft(Vector2 size)
    {
        float x = Alignment switch { TextAlign.Left => 0, TextAlign.Center => -size.X / 2, _ => -size.X };
        float top = VerticalAlignment switch { VerticalAlign.Top => 0, VerticalAlign.Middle => size.Y / 2, _ => size.Y };
        return new Vector2(x, top);
    }

    public override Rect Bounds
    {
        get
        {
            var size = TextSize;
            var tl = TopLeft(size);
            var quad = new Matrix3x2(size.X, 0, 0, size.Y, tl.X, tl.Y - size.Y);
            return Rect.OfUnitSquare(quad * Transform.WorldMatrix);
        }
    }

    /// <summary>
    /// Texts besides the one it holds that the label shows in play (a title's other forms, a counter's
    /// words): their glyphs are made with the scene, before they are first drawn. Digits need no entry.
    /// </summary>
    public string[] AlsoShows { get; set; }

    /// <summary>The host's own data for this label (what it measured and looked up), set by the host.</summary>
    public object HostData { get; set; }

    internal override void Emit(DrawList list, in Matrix3x2 space, bool screen)
    {
        if (_text.Length == 0) return;
        Fill(ref AddItem(list, DrawKind.Text, screen), space, _canvas);
    }

    /// <summary>
    /// Asks the host for the glyphs of every text the label shows, at the size and colours it has now,
    /// drawn or not: the one it holds (an empty one still asks for the digits) and <see cref="AlsoShows"/>.
    /// </summary>
    internal void EmitWarm(DrawList list, in Matrix3x2 space, Canvas canvas)
    {
        WarmItem(list, space, canvas);
        var also = AlsoShows;
        if (also == null) return;
        string held = _text;
        try
        {
            for (int i = 0; i < also.Length; i++)
            {
                if (string.IsNullOrEmpty(also[i])) continue;
                _text = also[i]; // laid out (and fitted to the box) as if shown
                WarmItem(list, space, canvas);
            }
        }
        finally { _text = held; }
    }

    void WarmItem(DrawList list, in Matrix3x2 space, Canvas canvas)
    {
        ref var it = ref list.AddWarm();
        it.Kind = DrawKind.Text;
        it.Color = Color * _stateTint;
        it.ScreenSpace = canvas != null;
        Fill(ref it, space, canvas);
    }

    /// <summary>
    /// How much the animated scales between the label and its canvas (<see cref="Transform.RestScale"/>)
    /// make it larger than at rest: 1 at rest, 0 when one of them has shrunk it to nothing. A canvas's
    /// own transform is left out, as drawing in canvas units cancels it.
    /// </summary>
    float RestShare(Transform top)
    {
        float share = 1;
        for (var t = Transform; t != null && t != top; t = t.Parent)
            if (t.RestScale > 0) share *= MathF.Abs(t.LocalScale.Y) / t.RestScale;
        return share;
    }

    void Fill(ref DrawItem it, in Matrix3x2 space, Canvas canvas)
    {
        var size = TextSize;
        var m = Transform.WorldMatrix * space;
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22); // vertical scale of the transform
        // The scale at rest, for the glyphs: an animation of a scale above only scales them.
        float share = RestShare(canvas?.Transform);
        float rest = share > 1e-6f ? scale / share : 0;
        it.Label = this;
        it.Text = _drawText;
        it.FontSize = _fitFont * scale;
        it.RestFontSize = _fitFont * rest;
        float own = MathF.Abs(Transform.LocalScale.Y);
        it.BakeFontSize = BakeScale > 0 && own > 1e-4f ? _fitFont * rest / own * BakeScale : 0;
        it.Align = Alignment;
        it.WrapWidth = 0; // broken into lines above
        it.OutlineColor = OutlineColor;
        it.OutlineWidth = OutlineWidth * scale;
        it.Position = Vector2.Transform(new Vector2(0, TopLeft(size).Y), m);
        it.World = m;
    }
}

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
        ref var it = ref AddItem(list, DrawKind.Sprite, screen);
        SetSource(ref it, s);
        it.World = QuadToWorld * space;
        it.Opaque = Opaque;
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

/// <summary>
/// Text at the transform's position. <see cref="Alignment"/> says where the position is on each line
/// (left end, centre, right end); <see cref="VerticalAlignment"/> where it is on the block.
/// Lines break at '\n' and, with a <see cref="WrapWidth"/>, greedily between words.
/// </summary>
public sealed class TextLabel : Renderer
{
    string _text = "";
    // Layout is measured only when the text or its size changes.
    string _layoutText; float _layoutFont = -1, _layoutWrap = -1; ITextMeasurer _layoutMeasurer; bool _layoutValid;
    Vector2 _layoutSize; int _layoutLines;

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>World units per em (design pixels under a canvas).</summary>
    public float FontSize { get; set; } = 0.5f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    /// <summary>Maximum line width in world units before the transform's scale; 0 = no wrapping.</summary>
    public float WrapWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; }

    /// <summary>Width and height of the text block before the transform's scale.</summary>
    public Vector2 TextSize { get { EnsureLayout(); return _layoutSize; } }
    public int LineCount { get { EnsureLayout(); return _layoutLines; } }

    /// <summary>Estimate used when the host has no font: 0.55 em per character, lines 1.2 em high.</summary>
    public static Vector2 EstimateSize(string text, float fontSize) => new(0.55f * fontSize * (text?.Length ?? 0), 1.2f * fontSize);

    Vector2 Measure(ITextMeasurer m, string s) => m != null ? m.Measure(s, FontSize) : EstimateSize(s, FontSize);

    void EnsureLayout()
    {
        var m = Engine?.Get<ITextMeasurer>();
        if (_layoutValid && ReferenceEquals(_layoutText, _text) && _layoutFont == FontSize && _layoutWrap == WrapWidth && ReferenceEquals(_layoutMeasurer, m)) return;
        _layoutValid = true; _layoutText = _text; _layoutFont = FontSize; _layoutWrap = WrapWidth; _layoutMeasurer = m;
        float lineH = Measure(m, "Ag").Y, maxW = 0;
        int lines = 0;
        // One line (a score, a count) is measured as it is: a number that changes every tap splits nothing.
        if (_text.IndexOf('\n') < 0)
        {
            float w = Measure(m, _text).X;
            if (WrapWidth <= 0 || w <= WrapWidth) { _layoutLines = 1; _layoutSize = new Vector2(w, lineH); return; }
        }
        foreach (var para in _text.Split('\n'))
        {
            if (WrapWidth <= 0) { maxW = MathF.Max(maxW, Measure(m, para).X); lines++; continue; }
            string current = "";
            foreach (var word in para.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length == 0 || Measure(m, candidate).X <= WrapWidth) { current = candidate; continue; }
                maxW = MathF.Max(maxW, Measure(m, current).X); lines++;
                current = word;
            }
            maxW = MathF.Max(maxW, Measure(m, current).X); lines++;
        }
        _layoutLines = lines;
        _layoutSize = new Vector2(maxW, lines * lineH);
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

    internal override void Emit(DrawList list, in Matrix3x2 space, bool screen)
    {
        if (_text.Length == 0) return;
        var size = TextSize;
        var m = Transform.WorldMatrix * space;
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22); // vertical scale of the transform
        ref var it = ref AddItem(list, DrawKind.Text, screen);
        it.Text = _text;
        it.FontSize = FontSize * scale;
        it.Align = Alignment;
        it.WrapWidth = WrapWidth * scale;
        it.OutlineColor = OutlineColor;
        it.OutlineWidth = OutlineWidth * scale;
        it.Position = Vector2.Transform(new Vector2(0, TopLeft(size).Y), m);
        it.World = m;
    }
}

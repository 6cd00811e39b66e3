using System.Numerics;

namespace Brimwell.Platform.Render;

/// <summary>Pixels the host streams into its texture, premultiplied, in bands of whole rows.</summary>
public interface IPixelSource
{
    /// <summary>Calls <paramref name="band"/>(y, rows, pixels) top band first; the buffer is reused between calls.</summary>
    void ReadBands(Action<int, int, byte[]> band);
}

/// <summary>Pixels of a texture, uploaded by the host on first draw. Sprites cut rectangles out of it.</summary>
public sealed class Texture2D
{
    static int _nextId;

    public Texture2D(string name, int width, int height, byte[] rgba = null)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name; Width = width; Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    /// <summary>A texture whose pixels stay where they are stored until the host uploads them.</summary>
    public Texture2D(string name, int width, int height, IPixelSource premultiplied)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name; Width = width; Height = height;
        Source = premultiplied ?? throw new ArgumentNullException(nameof(premultiplied));
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Straight (not premultiplied) RGBA, row 0 at the top; null for a texture read from a <see cref="Source"/>.</summary>
    public byte[] Pixels { get; }
    /// <summary>Premultiplied pixels read at upload (atlas pages), or null when <see cref="Pixels"/> holds them.</summary>
    public IPixelSource Source { get; }
    /// <summary>Bumped when Pixels change so the host uploads again.</summary>
    public int Version { get; set; }
    /// <summary>The host's own texture object, set by the host.</summary>
    public object HostHandle { get; set; }

    /// <summary>All pixels premultiplied, as the card gets them (a fresh copy: for checks and tools, not for drawing).</summary>
    public byte[] ReadPremultiplied()
    {
        var all = new byte[Width * Height * 4];
        if (Source == null) AtlasPageFormat.Premultiply(Pixels, all);
        else Source.ReadBands((y, rows, px) => Buffer.BlockCopy(px, 0, all, y * Width * 4, rows * Width * 4));
        return all;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Sprite: a textured quad. Quad: a solid quad (Texture null = white). Text: a line or block of text.
/// Radial: a sprite item of which only a pie sector is drawn (see <see cref="DrawItem.FillAmount"/>).
/// </summary>
public enum DrawKind : byte { Sprite, Text, Quad, Radial }

/// <summary>
/// One thing to draw this frame, in world units. For sprites and quads, <see cref="World"/> maps the
/// unit square (0..1, 0..1, y up) onto the world; the host multiplies by the camera's view.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Texture2D Texture;
    /// <summary>Source rectangle in texture pixels (x, y from the top-left, w, h).</summary>
    public int SrcX, SrcY, SrcW, SrcH;
    public Matrix3x2 World;
    public Color Color;
    // Text
    public string Text;
    public float FontSize;        // world units per em
    public float BakeFontSize;    // world units per em the glyphs are made at; 0 = FontSize
    /// <summary>World units per em the text has with every animated scale above it at rest
    /// (<see cref="Transform.RestScale"/>): its glyphs are chosen for this size and scaled to
    /// <see cref="FontSize"/>; 0 = FontSize.</summary>
    public float RestFontSize;
    public TextAlign Align;
    public float WrapWidth;       // world units; 0 = no wrapping
    public Color OutlineColor;
    public float OutlineWidth;    // world units; 0 = none
    public Vector2 Position;      // text anchor point in world units (top of the first line, at Align)
    /// <summary>The label a text item comes from: the host keeps what it works out for it there (<see cref="TextLabel.HostData"/>).</summary>
    public TextLabel Label;
    // Ordering
    public int SortingLayer, SortingOrder, Sequence;
    /// <summary>Screen-space items (interface) are drawn after the world, in design-resolution units.</summary>
    public bool ScreenSpace;
    // Radial fill
    /// <summary>Radial items: the part of the sector drawn, 0..1 of a full turn around the quad's centre.</summary>
    public float FillAmount;
    /// <summary>Radial items: where the sector starts: 0 bottom, 1 right, 2 top, 3 left (of the unit square).</summary>
    public byte FillOrigin;
    /// <summary>Radial items: the sector grows clockwise from the origin (on screen) when true.</summary>
    public bool FillClockwise;
    /// <summary>Every pixel of the quad is fully opaque, so the host may draw it without blending.</summary>
    public bool Opaque;
    // A piece of a cut sprite
    /// <summary>Texels of the whole sprite when this item draws one piece of it; 0 for a whole quad.
    /// <see cref="World"/> then maps the whole sprite's unit square, and the piece sits at
    /// <see cref="PieceX"/>, <see cref="PieceY"/> texels from the sprite's top-left.</summary>
    public int WholeW, WholeH;
    public int PieceX, PieceY;

    public readonly bool IsPiece => WholeW > 0 && WholeH > 0;

    /// <summary>The part of the unit square this item covers: all of it, or its piece's share.</summary>
    public readonly void UnitRect(out float u0, out float v0, out float u1, out float v1)
    {
        if (!IsPiece) { u0 = v0 = 0; u1 = v1 = 1; return; }
        u0 = PieceX / (float)WholeW; u1 = (PieceX + SrcW) / (float)WholeW;
        v1 = 1f - PieceY / (float)WholeH; v0 = 1f - (PieceY + SrcH) / (float)WholeH;
    }
}

/// <summary>The frame's draw items, reused from frame to frame without allocation.</summary>
public sealed class DrawList
{
    DrawItem[] _items = new DrawItem[1024];
    public int Count { get; private set; }
    public DrawItem[] Items => _items;
    public Color ClearColor = Color.Black;
    /// <summary>The design area needs a fill of its own: the clear colour is not the black of the bars around it.</summary>
    public bool ClearDiffersFromBars => ClearColor.R > 0 || ClearColor.G > 0 || ClearColor.B > 0;
    /// <summary>World-to-view matrix: world units to design-resolution pixels (y down).</summary>
    public Matrix3x2 View;
    /// <summary>Canvas-to-view matrix for <see cref="DrawItem.ScreenSpace"/> items: design pixels with the
    /// origin at the centre and y up, to design pixels from the top-left with y down.</summary>
    public Matrix3x2 CanvasView = new(1, 0, 0, -1, 640, 360);
    public int DesignWidth = 1280, DesignHeight = 720;

    public void Clear() => Count = 0;

    /// <summary>
    /// Leaves out what opaque sprites drawn later hide: sprites and quads wholly under one go, pieces of
    /// cut sprites partly under one are trimmed to what shows. Returns the items dropped or trimmed.
    /// </summary>
    public int RemoveCovered() => Occlusion.RemoveCovered(this);

    // Scratch of the occlusion pass, kept from frame to frame.
    internal Occlusion.Cover[] Covers;
    internal Occlusion.Trim[] Trims = new Occlusion.Trim[1024];
    DrawItem[] _spare = new DrawItem[1024];

    /// <summary>A second buffer as large as the items, for rewriting the list.</summary>
    internal DrawItem[] Spare(int atLeast)
    {
        if (_spare.Length < atLeast) _spare = new DrawItem[Math.Max(atLeast, _items.Length)];
        return _spare;
    }

    /// <summary>Makes the rewritten buffer the list and keeps the old one as the spare.</summary>
    internal void SwapIn(DrawItem[] rewritten, int count)
    {
        _spare = _items;
        _items = rewritten;
        Count = count;
    }

    // Texts to make glyphs for before they are drawn: every label of a scene just built, seen or not.
    DrawItem[] _warm = Array.Empty<DrawItem>();

    /// <summary>Text items whose glyphs the host makes ahead (any order, nothing drawn); kept until the host takes them.</summary>
    public int WarmCount { get; private set; }
    public DrawItem[] WarmItems => _warm;

    /// <summary>The host has made the glyphs of every warm item.</summary>
    public void ClearWarm()
    {
        Array.Clear(_warm, 0, WarmCount);
        WarmCount = 0;
    }

    internal ref DrawItem AddWarm()
    {
        if (WarmCount == _warm.Length) Array.Resize(ref _warm, Math.Max(64, _warm.Length * 2));
        _warm[WarmCount] = default;
        return ref _warm[WarmCount++];
    }

    public ref DrawItem Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = default;
        return ref _items[Count++];
    }
}

/// <summary>Fills the frame's draw list; the render system registers itself as this service.</summary>
public interface IDrawListSource
{
    void Build(DrawList list);
}

/// <summary>Text metrics supplied by the host (the real font); headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in world units of a single line drawn at <paramref name="fontSize"/> world units per em.</summary>
    System.Numerics.Vector2 Measure(string text, float fontSize);
}

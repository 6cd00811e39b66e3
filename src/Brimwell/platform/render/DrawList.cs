using System.Numerics;

namespace Brimwell.Platform;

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

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Straight (not premultiplied) RGBA, row 0 at the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped when Pixels change so the host uploads again.</summary>
    public int Version { get; set; }
    /// <summary>The host's own texture object, set by the host.</summary>
    public object HostHandle { get; set; }
}

public enum TextAlign { Left, Center, Right }

public enum DrawKind : byte { Sprite, Text, Quad }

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
    public TextAlign Align;
    public float WrapWidth;       // world units; 0 = no wrapping
    public Color OutlineColor;
    public float OutlineWidth;    // world units; 0 = none
    public Vector2 Position;      // text anchor point in world units (top of the first line, at Align)
    // Ordering
    public int SortingLayer, SortingOrder, Sequence;
    /// <summary>Screen-space items (interface) are drawn after the world, in design-resolution units.</summary>
    public bool ScreenSpace;
}

/// <summary>The frame's draw items, reused from frame to frame without allocation.</summary>
public sealed class DrawList
{
    DrawItem[] _items = new DrawItem[1024];
    public int Count { get; private set; }
    public DrawItem[] Items => _items;
    public Color ClearColor = Color.Black;
    /// <summary>World-to-view matrix: world units to design-resolution pixels (y down).</summary>
    public Matrix3x2 View;
    public int DesignWidth = 1280, DesignHeight = 720;

    public void Clear() => Count = 0;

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

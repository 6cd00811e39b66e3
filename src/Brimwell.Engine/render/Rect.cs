using System.Numerics;

namespace Brimwell.Platform.Render;

/// <summary>An axis-aligned rectangle (x to the right, y up in world space).</summary>
public struct Rect : IEquatable<Rect>
{
    public float XMin, YMin, Width, Height;

    public Rect(float x, float y, float width, float height) { XMin = x; YMin = y; Width = width; Height = height; }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);

    public float XMax => XMin + Width;
    public float YMax => YMin + Height;
    public Vector2 Min => new(XMin, YMin);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(XMin + Width / 2, YMin + Height / 2);
    public Vector2 Size => new(Width, Height);

    /// <summary>Edges count as inside: a touch on the border of a block still presses it.</summary>
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    public bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));

    /// <summary>True when the interiors intersect; rectangles that only touch do not overlap.</summary>
    public bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    /// <summary>The smallest rectangle around the unit square (0..1 both axes) mapped by <paramref name="m"/>.</summary>
    public static Rect OfUnitSquare(in Matrix3x2 m)
    {
        var a = new Vector2(m.M31, m.M32);
        var ex = new Vector2(m.M11, m.M12);
        var ey = new Vector2(m.M21, m.M22);
        float x0 = a.X + MathF.Min(0, ex.X) + MathF.Min(0, ey.X);
        float x1 = a.X + MathF.Max(0, ex.X) + MathF.Max(0, ey.X);
        float y0 = a.Y + MathF.Min(0, ex.Y) + MathF.Min(0, ey.Y);
        float y1 = a.Y + MathF.Max(0, ex.Y) + MathF.Max(0, ey.Y);
        return MinMax(x0, y0, x1, y1);
    }

    public bool Equals(Rect o) => XMin == o.XMin && YMin == o.YMin && Width == o.Width && Height == o.Height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(XMin, YMin, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"({XMin:0.###}, {YMin:0.###}, {Width:0.###} x {Height:0.###})";
}

/// <summary>
/// The letterboxed design area inside a window: 1280 x 720 design pixels scaled by
/// s = min(W/1280, H/720) and centred; bars fill the rest. Window and design pixels both have
/// their origin at the top-left with y down.
/// </summary>
public static class Viewport
{
    public const int DesignWidth = 1280, DesignHeight = 720;
    public const float Aspect = DesignWidth / (float)DesignHeight;

    public static float Scale(int windowWidth, int windowHeight) =>
        MathF.Max(1e-6f, MathF.Min(windowWidth / (float)DesignWidth, windowHeight / (float)DesignHeight));

    /// <summary>Top-left corner of the design area in window pixels (the width of the left bar, the height of the top bar).</summary>
    public static Vector2 Offset(int windowWidth, int windowHeight)
    {
        float s = Scale(windowWidth, windowHeight);
        return new Vector2((windowWidth - DesignWidth * s) / 2, (windowHeight - DesignHeight * s) / 2);
    }

    /// <summary>The design area in window pixels (XMin/YMin = top-left, y down).</summary>
    public static Rect Area(int windowWidth, int windowHeight)
    {
        float s = Scale(windowWidth, windowHeight);
        var o = Offset(windowWidth, windowHeight);
        return new Rect(o.X, o.Y, DesignWidth * s, DesignHeight * s);
    }

    public static Vector2 ScreenToDesign(Vector2 screen, int windowWidth, int windowHeight) =>
        (screen - Offset(windowWidth, windowHeight)) / Scale(windowWidth, windowHeight);

    public static Vector2 DesignToScreen(Vector2 design, int windowWidth, int windowHeight) =>
        design * Scale(windowWidth, windowHeight) + Offset(windowWidth, windowHeight);

    /// <summary>Window pixels to design pixels for the current engine's window.</summary>
    public static Vector2 ScreenToDesign(Vector2 screen)
    {
        var sc = Engine.Current.Screen;
        return ScreenToDesign(screen, sc.Width, sc.Height);
    }

    public static Vector2 DesignToScreen(Vector2 design)
    {
        var sc = Engine.Current.Screen;
        return DesignToScreen(design, sc.Width, sc.Height);
    }
}

using System.Numerics;

namespace Brimwell.Platform.Render;

/// <summary>
/// An orthographic 2-D camera. Its transform position is the centre of the view; it sees
/// 2 x <see cref="OrthographicSize"/> world units vertically and 16/9 of that horizontally, drawn
/// into the letterboxed design area of the window. The camera's rotation is not used.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.Black;
    /// <summary>Marks the main camera (as does the tag "MainCamera").</summary>
    public bool IsMain { get; set; }

    /// <summary>The first enabled camera marked main, or else the first enabled camera; null when none.</summary>
    public static Camera Main => Engine.Current == null ? null : RenderSystem.Of(Engine.Current).MainCamera;

    protected internal override void OnEnable() => RenderSystem.Of(Engine).AddCamera(this);
    protected internal override void OnDisable() => RenderSystem.Of(Engine).RemoveCamera(this);

    public float HalfHeight => OrthographicSize;
    public float HalfWidth => OrthographicSize * Viewport.Aspect;

    /// <summary>Design pixels per world unit.</summary>
    public float PixelsPerUnit => Viewport.DesignHeight / (2f * OrthographicSize);

    public Rect VisibleWorldRect
    {
        get
        {
            var p = Transform.Position;
            return new Rect(p.X - HalfWidth, p.Y - HalfHeight, 2 * HalfWidth, 2 * HalfHeight);
        }
    }

    /// <summary>World units to design pixels (top-left origin, y down).</summary>
    public Matrix3x2 ViewMatrix => ViewFor(Transform.Position, OrthographicSize);

    internal static Matrix3x2 ViewFor(Vector3 centre, float orthographicSize)
    {
        float ppu = Viewport.DesignHeight / (2f * orthographicSize);
        return new Matrix3x2(ppu, 0, 0, -ppu,
            Viewport.DesignWidth / 2f - centre.X * ppu,
            Viewport.DesignHeight / 2f + centre.Y * ppu);
    }

    /// <summary>Viewport point ((0,0) bottom-left, (1,1) top-right of the design area) to world; z passes through.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var c = Transform.Position;
        return new Vector3(c.X + (v.X - 0.5f) * 2 * HalfWidth, c.Y + (v.Y - 0.5f) * 2 * HalfHeight, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 w)
    {
        var c = Transform.Position;
        return new Vector3((w.X - c.X) / (2 * HalfWidth) + 0.5f, (w.Y - c.Y) / (2 * HalfHeight) + 0.5f, w.Z);
    }

    /// <summary>Window pixels (top-left origin, y down) to world; z passes through.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPx) => ViewportToWorldPoint(ScreenToViewportPoint(screenPx));

    /// <summary>World to window pixels (top-left origin, y down); z passes through.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public static Vector3 ScreenToViewportPoint(Vector3 screenPx)
    {
        var d = Viewport.ScreenToDesign(new Vector2(screenPx.X, screenPx.Y));
        return new Vector3(d.X / Viewport.DesignWidth, 1f - d.Y / Viewport.DesignHeight, screenPx.Z);
    }

    public static Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var s = Viewport.DesignToScreen(new Vector2(v.X * Viewport.DesignWidth, (1f - v.Y) * Viewport.DesignHeight));
        return new Vector3(s.X, s.Y, v.Z);
    }
}

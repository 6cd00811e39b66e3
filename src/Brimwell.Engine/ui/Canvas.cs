using System.Numerics;

namespace Brimwell.Platform.UI;

/// <summary>
/// Root of an interface. Objects under it are laid out in design pixels: 1 unit = 1 design pixel,
/// origin at the centre of the 1280 x 720 design area, y up. Canvases draw after the world and take
/// touches first; among canvases a higher <see cref="SortingOrder"/> is on top.
/// </summary>
public sealed class Canvas : Component
{
    internal Matrix3x2 _worldToCanvas = Matrix3x2.Identity;

    public int SortingOrder { get; set; }

    /// <summary>Canvas units (centre origin, y up) to design pixels (top-left origin, y down).</summary>
    public static readonly Matrix3x2 CanvasToDesign = new(1, 0, 0, -1, Viewport.DesignWidth / 2f, Viewport.DesignHeight / 2f);

    protected internal override void OnEnable() { RenderSystem.Of(Engine).AddCanvas(this); UIInput.Of(Engine); }
    protected internal override void OnDisable() => RenderSystem.Of(Engine).RemoveCanvas(this);

    internal void PrepareFrame()
    {
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out _worldToCanvas)) _worldToCanvas = Matrix3x2.Identity;
    }

    /// <summary>Window pixels to canvas units.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screenPx)
    {
        var d = Viewport.ScreenToDesign(screenPx);
        return new Vector2(d.X - Viewport.DesignWidth / 2f, Viewport.DesignHeight / 2f - d.Y);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas) =>
        Viewport.DesignToScreen(new Vector2(canvas.X + Viewport.DesignWidth / 2f, Viewport.DesignHeight / 2f - canvas.Y));

    /// <summary>Window pixels to the world space of objects under this canvas.</summary>
    public Vector2 ScreenToWorld(Vector2 screenPx)
    {
        var c = ScreenToCanvas(screenPx);
        var w = Transform.TransformPoint(new Vector3(c, 0));
        return new Vector2(w.X, w.Y);
    }
}

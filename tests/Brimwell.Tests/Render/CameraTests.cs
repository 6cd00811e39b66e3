/*
 * Checks the camera's conversions between world, viewport, screen and design space, and how
 * Camera.Main is chosen. The expected numbers rest on a 1280×720 design area fitted whole into the
 * window and centred, with bars filling the rest. Tests that use a camera create a HeadlessHost of
 * the wanted window size first, then the camera, and compare results through Near. Screen y runs
 * down while world and viewport y run up, so signs flip between them.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Render;

public class CameraTests
{
    const float Hw = 5f * 16f / 9f; // half width of the default camera

    /// <summary>
    /// Leaves the camera untagged, which the Camera.Main test relies on. The size is half the
    /// visible height in world units, so 5 shows 10 units from top to bottom.
    /// </summary>
    static Camera MakeCamera(float x = 0, float y = 0, float size = 5)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(x, y, -10);
        cam.OrthographicSize = size;
        return cam;
    }

    /// <summary>
    /// Absolute tolerance of a thousandth, for rounding in the conversions; a NaN fails too, since
    /// its comparison is false.
    /// </summary>
    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1000, 1000, 0.78125f, 0f, 218.75f)]  // bars top and bottom
    [InlineData(2000, 720, 1f, 360f, 0f)]           // bars left and right
    public void Viewport_scale_and_offsets(int w, int h, float scale, float offX, float offY)
    {
        // The smaller of the two ratios wins: 1000×1000 gives min(1000/1280, 1000/720) = 0.78125,
        // so the area is 562.5 high and each bar is (1000 − 562.5) / 2 = 218.75.
        Near(scale, Viewport.Scale(w, h));
        var o = Viewport.Offset(w, h);
        Near(offX, o.X); Near(offY, o.Y);
        var area = Viewport.Area(w, h);
        Near(1280 * scale, area.Width); Near(720 * scale, area.Height);
    }

    [Theory]
    // window, screen point (px, y down), expected world point for a camera at the origin
    [InlineData(1280, 720, 640f, 360f, 0f, 0f)]
    [InlineData(1280, 720, 0f, 0f, -Hw, 5f)]
    [InlineData(1280, 720, 1280f, 720f, Hw, -5f)]
    [InlineData(1920, 1080, 960f, 540f, 0f, 0f)]
    [InlineData(1920, 1080, 0f, 1080f, -Hw, -5f)]
    [InlineData(1920, 1080, 1440f, 270f, Hw / 2, 2.5f)]
    [InlineData(1000, 1000, 500f, 500f, 0f, 0f)]
    [InlineData(1000, 1000, 500f, 218.75f, 0f, 5f)]
    [InlineData(1000, 1000, 0f, 781.25f, -Hw, -5f)]
    public void Screen_to_world_and_back(int w, int h, float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost(width: w, height: h);
        var cam = MakeCamera();
        // For example, (1440, 270) at scale 1.5 is design point (960, 180): halfway from the
        // centre to the right edge and halfway to the top, hence Hw / 2 and 2.5.
        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0));
        Near(wx, world.X); Near(wy, world.Y);
        // The camera stands at z −10, yet the point lands on the z = 0 plane.
        Assert.Equal(0f, world.Z);
        var back = cam.WorldToScreenPoint(world);
        Near(sx, back.X); Near(sy, back.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    public void Moved_and_zoomed_camera_round_trips_and_matches_view(int w, int h)
    {
        using var host = new HeadlessHost(width: w, height: h);
        var cam = MakeCamera(3, -2, 2.5f);
        var centre = cam.WorldToScreenPoint(new Vector3(3, -2, 0));
        Near(w / 2f, centre.X); Near(h / 2f, centre.Y);
        // Off centre on both axes, so a flipped or swapped axis shows. At size 2.5 a 720-pixel
        // height gives 144 pixels per unit, which puts this point at (820, 144) in the 1280×720
        // window.
        var p = new Vector3(4.25f, -0.5f, 0);
        var rt = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Near(p.X, rt.X); Near(p.Y, rt.Y);
        // The view matrix agrees with the conversions, in design pixels.
        var design = Vector2.Transform(new Vector2(p.X, p.Y), cam.ViewMatrix);
        // ScreenToDesign takes the window's scale and bars back out, leaving a point that can be
        // compared with the view matrix's result.
        var viaScreen = Viewport.ScreenToDesign(new Vector2(cam.WorldToScreenPoint(p).X, cam.WorldToScreenPoint(p).Y), w, h);
        Near(viaScreen.X, design.X); Near(viaScreen.Y, design.Y);
    }

    [Fact]
    public void Viewport_points_and_visible_rect()
    {
        using var host = new HeadlessHost(width: 1000, height: 1000);
        var cam = MakeCamera(1, 1);
        var bl = cam.ViewportToWorldPoint(new Vector3(0, 0, 0));
        var tr = cam.ViewportToWorldPoint(new Vector3(1, 1, 0));
        var r = cam.VisibleWorldRect;
        Near(r.XMin, bl.X); Near(r.YMin, bl.Y); Near(r.XMax, tr.X); Near(r.YMax, tr.Y);
        // The square window does not change what is visible: the rectangle keeps the 16:9 shape
        // and leaves out the bars.
        Near(2 * Hw, r.Width); Near(10f, r.Height);
        var v = cam.WorldToViewportPoint(new Vector3(1, 1, 0));
        Near(0.5f, v.X); Near(0.5f, v.Y);
        // Bottom-left of the letterboxed area in window pixels is above the bottom bar.
        var s = Camera.ViewportToScreenPoint(new Vector3(0, 0, 0));
        // 1000 − 218.75 = 781.25, measured from the top of the window.
        Near(0f, s.X); Near(781.25f, s.Y);
    }

    [Fact]
    public void Main_is_the_marked_camera_else_the_first_enabled()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var a = MakeCamera();
        var b = MakeCamera();
        // Neither camera is tagged yet, so the one made first is taken.
        Assert.Same(a, Camera.Main);
        b.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        // The tag counts only while the camera is enabled; without it the choice falls back to the
        // first one.
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
    }
}

using System.Numerics;

namespace Brimwell.Platform.Core;

/// <summary>
/// Runs an engine without a window: a fixed-step clock and scripted touches. The base of the
/// game's tests; the same scenes run here as in the desktop window.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float fixedDelta = 1f / 60f, int width = 1280, int height = 720)
    {
        FixedDelta = fixedDelta;
        Engine = new Engine();
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
    }

    public Engine Engine { get; }
    public float FixedDelta { get; set; }

    /// <summary>Called between the update and the end of every frame, where a window would draw.</summary>
    public Action Render { get; set; }

    public void Frame() { Engine.MakeCurrent(); Engine.Step(FixedDelta, Render); }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FixedDelta - 1e-4f);
        Frames(n);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++) { if (condition()) return true; Frame(); }
        return condition();
    }

    /// <summary>Queues a press and release at a screen position (pixels, y down); the press begins next frame.</summary>
    public void Tap(Vector2 screen, int finger = 0)
    {
        Engine.Input.PointerDown(finger, screen);
        Engine.Input.PointerUp(finger, screen);
    }

    public void KeyPress(Key k) { Engine.Input.KeyDown(k); Engine.Input.KeyUp(k); }

    public void Dispose() => Engine.Dispose();
}

using System.Globalization;

namespace Brimwell.Desktop;

/// <summary>
/// A timed script of clicks, keys and screenshots for unattended runs (--script FILE). One step a
/// line: "SECONDS click X Y" (window pixels), "SECONDS key NAME", "SECONDS shot FILE",
/// "SECONDS quit"; "#" starts a comment. Time is game frames at 60 per second, so a script plays
/// the same on any machine; a press is released on the next frame.
/// </summary>
public sealed class DesktopScript
{
    public enum Kind { Click, Key, Shot, Quit }

    public readonly record struct Step(int Frame, Kind What, float X, float Y, Key Key, string Path);

    public const float FrameSeconds = 1f / 60f;

    readonly List<Step> _steps;
    int _next;
    bool _releaseMouse;
    Key? _releaseKey;
    System.Numerics.Vector2 _mouse;

    DesktopScript(List<Step> steps) { _steps = steps; }

    public IReadOnlyList<Step> Steps => _steps;
    public bool Finished => _next >= _steps.Count && !_releaseMouse && _releaseKey == null;

    /// <summary>Reads a script; null with <paramref name="error"/> set when a line makes no sense.</summary>
    public static DesktopScript Parse(string text, out string error)
    {
        error = null;
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var p = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            string where = $"script line {n + 1}";
            if (p.Length < 2) { error = $"{where}: expected SECONDS COMMAND"; return null; }
            if (!double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at))
            { error = $"{where}: expected SECONDS COMMAND, not {DesktopOptions.Shown(p[0])}"; return null; }
            // NaN and infinity parse as numbers; as times they would quit at once or never.
            if (!double.IsFinite(at) || at < 0 || at > DesktopOptions.MaxSeconds)
            { error = $"{where}: the time {DesktopOptions.Shown(p[0])} must be from 0 to {DesktopOptions.MaxSeconds:0} seconds"; return null; }
            int frame = (int)Math.Round(at / FrameSeconds);
            switch (p[1])
            {
                case "click":
                    if (p.Length != 4 || !float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                    { error = $"{where}: click needs X Y"; return null; }
                    if (!InWindow(x) || !InWindow(y))
                    { error = $"{where}: click {DesktopOptions.Shown(p[2])} {DesktopOptions.Shown(p[3])} must be window pixels from 0 to {DesktopOptions.MaxWindowSide}"; return null; }
                    steps.Add(new Step(frame, Kind.Click, x, y, default, null));
                    break;
                case "key":
                    if (p.Length != 3) { error = $"{where}: key needs a NAME"; return null; }
                    if (!TryKey(p[2], out Key key)) { error = $"{where}: unknown key {DesktopOptions.Shown(p[2])} (one of {string.Join(", ", Enum.GetNames<Key>())})"; return null; }
                    steps.Add(new Step(frame, Kind.Key, 0, 0, key, null));
                    break;
                case "shot":
                    if (p.Length != 3) { error = $"{where}: shot needs a file name"; return null; }
                    steps.Add(new Step(frame, Kind.Shot, 0, 0, default, p[2]));
                    break;
                case "quit":
                    steps.Add(new Step(frame, Kind.Quit, 0, 0, default, null));
                    break;
                default:
                    error = $"{where}: unknown command '{p[1]}'";
                    return null;
            }
        }
        steps.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return new DesktopScript(steps);
    }

    static bool InWindow(float v) => float.IsFinite(v) && v >= 0 && v <= DesktopOptions.MaxWindowSide;

    /// <summary>Keys by their names only: Enum.TryParse would also take "999", a key that does not exist.</summary>
    static bool TryKey(string name, out Key key)
    {
        foreach (var k in Enum.GetValues<Key>())
            if (string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        key = default;
        return false;
    }

    /// <summary>Feeds this frame's steps to the engine's input; shots and quit are handed back to the window.</summary>
    public void Feed(int frame, InputState input, List<Step> hostSteps)
    {
        if (_releaseMouse) { input.PointerUp(0, _mouse); _releaseMouse = false; }
        if (_releaseKey is Key k) { input.KeyUp(k); _releaseKey = null; }
        while (_next < _steps.Count && _steps[_next].Frame <= frame)
        {
            var s = _steps[_next++];
            switch (s.What)
            {
                case Kind.Click:
                    _mouse = new System.Numerics.Vector2(s.X, s.Y);
                    input.PointerHover(_mouse);
                    input.PointerDown(0, _mouse);
                    _releaseMouse = true;
                    break;
                case Kind.Key:
                    input.KeyDown(s.Key);
                    _releaseKey = s.Key;
                    break;
                default:
                    hostSteps.Add(s);
                    break;
            }
        }
    }
}

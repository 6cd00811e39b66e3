using System.Globalization;

namespace Brimwell.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed class DesktopOptions
{
    public string DataDir;
    public string ScreenshotPath;
    public int Frames;
    public double BenchSeconds;
    public int? Seed;
    public int Width = 1280, Height = 720;
    public bool Help;
    public bool AllocTrace;
    /// <summary>The start button never offers the tutorial: a run as a returning player (benches, tests).</summary>
    public bool SkipTutorial;
    public string ScriptPath;
    public DesktopScript Script;
    /// <summary>The game server (http or https), from <c>--server URL</c>; null to use the one in the settings, if any.</summary>
    public Uri ServerUrl;
    /// <summary>Started without a network connection (<c>--offline</c>): the shop's and the adverts' no-connection paths.</summary>
    public bool Offline;
    /// <summary>Settings of the sandbox store and ad network (<c>--sandbox NAME=VALUE</c>), over the developer's file.</summary>
    public readonly List<KeyValuePair<string, string>> Sandbox = new();

    public bool IsScreenshotRun => ScreenshotPath != null;
    public bool IsBench => BenchSeconds > 0;
    public bool IsScriptRun => Script != null;
    /// <summary>Runs that must not depend on the machine's speed or the window's focus.</summary>
    public bool IsUnattended => IsScreenshotRun || IsScriptRun;

    /// <summary>The largest window side: an 8K display, and what a software renderer still draws.</summary>
    public const int MaxWindowSide = 8192;
    public const int MinWindowSide = 64;
    /// <summary>A bench or a script longer than a day is a typing mistake, not a measurement.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    public const string Usage =
        "Usage: Brimwell.Desktop [options]\n" +
        "  --data-dir DIR          keep all user data under DIR\n" +
        "  --screenshot FILE       write a PNG of the frame to FILE, then exit (with --frames N, default 1)\n" +
        "  --frames N              number of frames to render before exiting\n" +
        "  --bench SECONDS         run uncapped for SECONDS and print frame statistics\n" +
        "  --seed N                seed of the random generator\n" +
        "  --script FILE           play a timed script of clicks, keys and screenshots (60 frames a second)\n" +
        "  --width W --height H    initial window size, 64 to 8192 (default 1280x720)\n" +
        "  --server URL            the game server for friends, leaderboards and analytics (http or https)\n" +
        "  --offline               start without a network connection (no adverts, the store unreachable)\n" +
        "  --sandbox NAME=VALUE    a setting of the sandbox store or ad network, e.g. storeOutcome=cancel (see README)\n" +
        "  --alloc-trace           with --bench: name what allocates in each frame after the warm-up\n" +
        "  --skip-tutorial         Start never offers the tutorial (the settings still start it)\n" +
        "  --help                  show this help";

    /// <summary>Parses the arguments; null with <paramref name="error"/> set when they make no sense.</summary>
    public static DesktopOptions Parse(string[] args, out string error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i], value = null;
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 0) { value = a[(eq + 1)..]; a = a[..eq]; }
            if (a == "--help" || a == "-h" || a == "-?") { o.Help = true; continue; }

            string Next()
            {
                if (value != null) return value;
                if (i + 1 < args.Length) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--frames":
                    if (!TryInt(Next(), 1, int.MaxValue, out o.Frames, out string frames)) { error = $"--frames {frames}: needs a whole number of at least 1"; return null; }
                    break;
                case "--bench":
                    string bench = Next();
                    if (!TrySeconds(bench, out o.BenchSeconds)) { error = $"--bench {Shown(bench)}: needs a number of seconds above 0 and at most {MaxSeconds:0}"; return null; }
                    break;
                case "--seed":
                    string seedText = Next();
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) { error = $"--seed {Shown(seedText)}: needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--script":
                    o.ScriptPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScriptPath)) { error = "--script needs a file name"; return null; }
                    string text;
                    try { text = File.ReadAllText(o.ScriptPath); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"--script: {e.Message}"; return null; }
                    o.Script = DesktopScript.Parse(text, out string scriptError);
                    if (o.Script == null) { error = scriptError; return null; }
                    break;
                case "--alloc-trace":
                    o.AllocTrace = true;
                    break;
                case "--offline":
                    o.Offline = true;
                    break;
                case "--sandbox":
                    string setting = Next();
                    int at = setting?.IndexOf('=') ?? -1;
                    if (at <= 0 || !new Brimwell.Platform.Services.SandboxSettings().TrySet(setting[..at], setting[(at + 1)..]))
                    { error = $"--sandbox {Shown(setting)}: needs NAME=VALUE with a sandbox setting and a value it takes, such as adFill=false"; return null; }
                    o.Sandbox.Add(new(setting[..at], setting[(at + 1)..]));
                    break;
                case "--skip-tutorial":
                    o.SkipTutorial = true;
                    break;
                case "--width":
                    if (!TryInt(Next(), MinWindowSide, MaxWindowSide, out o.Width, out string w)) { error = $"--width {w}: needs a whole number from {MinWindowSide} to {MaxWindowSide}"; return null; }
                    break;
                case "--height":
                    if (!TryInt(Next(), MinWindowSide, MaxWindowSide, out o.Height, out string h)) { error = $"--height {h}: needs a whole number from {MinWindowSide} to {MaxWindowSide}"; return null; }
                    break;
                case "--server":
                    string server = Next();
                    if (!TryServerUrl(server, out o.ServerUrl)) { error = $"--server {Shown(server)}: needs an http or https address, such as http://localhost:5080"; return null; }
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        if (o.IsScreenshotRun && o.Frames == 0) o.Frames = 1;
        if (o.AllocTrace && !o.IsBench) { error = "--alloc-trace needs --bench"; return null; }
        if (o.IsScreenshotRun && o.IsBench) { error = "--screenshot and --bench cannot be combined"; return null; }
        // A script may drive a bench (e.g. start a round first); its fixed clock keeps the work per frame the same.
        if (o.IsScriptRun && o.IsScreenshotRun) { error = "--script cannot be combined with --screenshot"; return null; }
        return o;
    }

    static bool TryInt(string s, int min, int max, out int v, out string shown)
    {
        shown = Shown(s);
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
    }

    /// <summary>Finite, above 0 and at most a day: "Infinity" and "NaN" parse as numbers but are not durations.</summary>
    internal static bool TrySeconds(string s, out double seconds) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
        && double.IsFinite(seconds) && seconds > 0 && seconds <= MaxSeconds;

    /// <summary>An absolute http or https address with a host (from the command line or the settings file).</summary>
    public static bool TryServerUrl(string s, out Uri url)
    {
        url = null;
        if (string.IsNullOrWhiteSpace(s) || !Uri.TryCreate(s.Trim(), UriKind.Absolute, out var u)) return false;
        if ((u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        // Paths are joined under it: "http://host/game" and "http://host/game/" mean the same.
        url = u.AbsolutePath.EndsWith('/') ? u : new Uri(u.GetLeftPart(UriPartial.Path) + "/");
        return true;
    }

    /// <summary>The bad value as the message names it: quoted, and cut short if it is long.</summary>
    internal static string Shown(string s) => s == null ? "(missing)" : "'" + (s.Length > 40 ? s[..40] + "…" : s) + "'";
}

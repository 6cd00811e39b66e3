using Brimwell.Platform;

namespace Brimwell.Desktop;

/// <summary>Where the desktop host keeps its files, and the logging and crash reporting that go with them.</summary>
static class DesktopStorage
{
    static string _root;

    public static void Configure(string dataDir) => _root = string.IsNullOrWhiteSpace(dataDir) ? null : Path.GetFullPath(dataDir);

    public static string ScreenshotsDir
    {
        get
        {
            string baseDir = _root != null ? Path.Combine(_root, "data") : DefaultDataDir();
            string dir = Path.Combine(baseDir, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(home, ".local", "share");
            return Path.Combine(root, "brimwell");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Brimwell");
    }

    public static void Install(Engine engine) { }

    public static void Shutdown(Engine engine) { }
}

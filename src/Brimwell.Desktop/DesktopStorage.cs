
namespace Brimwell.Desktop;

/// <summary>Where the desktop host keeps its files, and the logging and crash reporting that go with them.</summary>
static class DesktopStorage
{
    static FileLogSink _fileLog;

    public static void Configure(string dataDir) => UserData.Configure(dataDir);

    public static string ScreenshotsDir => UserData.ScreenshotsDir;

    public static void Install(Engine engine)
    {
        _fileLog = new FileLogSink();
        Log.AddSink(_fileLog);
        CrashReporter.Install(engine);
    }

    /// <summary>A failure of the host itself (drawing, screenshots) goes to the crash folder like an engine one.</summary>
    public static void Report(Exception e, string logLine) => CrashReporter.Report(e, logLine);

    public static void Shutdown(Engine engine)
    {
        CrashReporter.Uninstall(engine);
        if (_fileLog == null) return;
        Log.RemoveSink(_fileLog);
        _fileLog.Dispose();
        _fileLog = null;
    }
}

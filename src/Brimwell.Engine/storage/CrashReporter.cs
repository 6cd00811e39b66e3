using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Brimwell.Platform.Storage;

/// <summary>
/// Writes crash reports (log line, name, reason, stack trace, time, version) as small JSON files
/// in the crash folder. The same failure is written at most <see cref="MaxPerSignature"/> times per
/// run and at most <see cref="MaxReports"/> files are kept, so an exception thrown every frame
/// cannot fill the disk. Reporting never throws.
/// </summary>
public static class CrashReporter
{
    public const string FilePrefix = "crash-";

    // Per flow, so each test keeps its own folder, limits and counts; the game has one flow.
    sealed class State
    {
        public int MaxReports = 50, MaxPerSignature = 3, Sequence;
        public string Version = DefaultVersion(), Folder;
        public Func<DateTime> Clock = static () => DateTime.UtcNow;
        public readonly Dictionary<string, int> Seen = new(StringComparer.Ordinal);
    }
    static readonly FlowLocal<State> s_state = new(static () => new State());
    static State S => s_state.Value;

    public static int MaxReports { get => S.MaxReports; set => S.MaxReports = value; }
    public static int MaxPerSignature { get => S.MaxPerSignature; set => S.MaxPerSignature = value; }

    /// <summary>The game version written into reports.</summary>
    public static string Version { get => S.Version; set => S.Version = value; }

    /// <summary>The folder reports go to; the user's crash folder when null.</summary>
    public static string Folder { get => S.Folder; set => S.Folder = value; }

    /// <summary>Source of report times (UTC).</summary>
    public static Func<DateTime> Clock { get => S.Clock; set => S.Clock = value; }

    static bool _appDomainHooked;
    static readonly object _gate = new();

    /// <summary>Reports every exception the engine catches, and any exception that would end the process.</summary>
    public static void Install(Engine engine)
    {
        if (engine != null)
        {
            engine.UnhandledException -= OnEngineException;
            engine.UnhandledException += OnEngineException;
        }
        lock (_gate)
        {
            if (_appDomainHooked) return;
            AppDomain.CurrentDomain.UnhandledException += OnProcessException;
            _appDomainHooked = true;
        }
    }

    public static void Uninstall(Engine engine)
    {
        if (engine != null) engine.UnhandledException -= OnEngineException;
    }

    /// <summary>Forgets which failures this run has reported and restores the settings (tests).</summary>
    public static void Reset()
    {
        s_state.Value = new State();
    }

    public static bool Report(Exception e, string logLine)
    {
        if (e == null) return false;
        return Report(logLine, e.GetType().FullName, e.Message, e.StackTrace ?? "");
    }

    /// <summary>Writes one report; false when it was a repeat beyond the limit or the write failed.</summary>
    public static bool Report(string logLine, string name, string reason, string stackTrace)
    {
        try
        {
            lock (_gate)
            {
                string signature = (name ?? "") + "\n" + (stackTrace ?? "");
                var state = S;
                state.Seen.TryGetValue(signature, out int count);
                if (count >= state.MaxPerSignature) return false;
                state.Seen[signature] = count + 1;

                string folder = state.Folder ?? UserData.CrashReportsDir;
                Directory.CreateDirectory(folder);
                DateTime now = state.Clock();
                string file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture,
                    $"{FilePrefix}{now:yyyyMMdd-HHmmss-fff}-{++state.Sequence:D4}.json"));
                AtomicFile.WriteAllBytes(file, Serialize(now, logLine, name, reason, stackTrace));
                Prune(folder);
                return true;
            }
        }
        catch
        {
            return false;
        }
    }

    static byte[] Serialize(DateTime now, string logLine, string name, string reason, string stackTrace)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", now.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("version", Version ?? "");
            w.WriteString("name", name ?? "");
            w.WriteString("reason", reason ?? "");
            w.WriteString("stackTrace", stackTrace ?? "");
            w.WriteString("logLine", logLine ?? "");
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // Names sort by time, so the oldest reports go first.
    static void Prune(string folder)
    {
        var files = Directory.GetFiles(folder, FilePrefix + "*.json");
        if (files.Length <= MaxReports) return;
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - MaxReports; i++)
        {
            try { File.Delete(files[i]); } catch { }
        }
    }

    static void OnEngineException(Exception e, Component source) =>
        Report(e, "Unhandled exception in " + (source == null ? "engine" : source.ToString()));

    static void OnProcessException(object sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is Exception e) Report(e, "Unhandled exception (process)");
    }

    static string DefaultVersion()
    {
        var asm = typeof(CrashReporter).Assembly;
        return asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0.0.0";
    }
}

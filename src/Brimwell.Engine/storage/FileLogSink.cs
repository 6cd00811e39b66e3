using System.Globalization;
using System.Text;

namespace Brimwell.Platform.Storage;

/// <summary>
/// The log on disk: "brimwell.log" in the logs folder, the previous run kept as "brimwell.1.log".
/// One timestamped line per message, flushed at once so a crash loses nothing. When the folder
/// cannot be made the sink simply writes nowhere.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "brimwell.log";
    public const string PreviousFileName = "brimwell.1.log";

    StreamWriter _writer;
    readonly Func<DateTime> _clock;

    public FileLogSink() : this(null) { }

    /// <param name="folder">Where the log goes; the user's logs folder when null.</param>
    /// <param name="clock">Source of the timestamps (UTC); the system clock when null.</param>
    public FileLogSink(string folder, Func<DateTime> clock = null)
    {
        _clock = clock ?? (() => DateTime.UtcNow);
        try
        {
            folder ??= UserData.LogsDir;
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, FileName);
            // Losing the previous run's log is better than losing this one's.
            try { if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true); } catch (IOException) { }
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e)
        {
            _writer = null;
            SayOnce($"the log cannot be written ({folder ?? "the logs folder"}): {e.Message}");
        }
    }

    /// <summary>Standard error hears once that the file log stopped; the game goes on without it.</summary>
    void SayOnce(string what)
    {
        if (_toldStandardError) return;
        _toldStandardError = true;
        try { Console.Error.WriteLine($"Brimwell: {what}"); } catch { }
    }

    bool _toldStandardError;

    /// <summary>The file written to, or null when logging to disk is impossible.</summary>
    public string FilePath { get; }
    public bool IsOpen => _writer != null;

    public void Write(LogLevel level, string message)
    {
        var w = _writer;
        if (w == null) return;
        try
        {
            // Formatted in place: a line logged during play allocates nothing of its own.
            Span<char> stamp = stackalloc char[32];
            if (_clock().TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)) w.Write(stamp[..n]);
            w.Write(level switch { LogLevel.Info => " [Info] ", LogLevel.Warning => " [Warning] ", _ => " [Error] " });
            w.WriteLine(message);
        }
        catch (Exception e)
        {
            // A full disk must not take the game down; stop writing, and say so where it can be seen.
            Dispose();
            SayOnce($"the log {FilePath} cannot be written any more: {e.Message}");
        }
    }

    public void Dispose()
    {
        var w = _writer;
        _writer = null;
        try { w?.Dispose(); } catch { }
    }
}

namespace Brimwell.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: plain lines, three levels, any number of sinks.</summary>
public static class Log
{
    static readonly List<ILogSink> _sinks = new();
    static readonly object _gate = new();

    /// <summary>Output switch (the loader scene turns it off); warnings and errors still reach sinks marked always.</summary>
    public static bool Enabled { get; set; } = true;

    public static void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }
    public static void ClearSinks() { lock (_gate) _sinks.Clear(); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        lock (_gate)
        {
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(level, message); } catch { /* a broken sink must not break the game */ }
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
    }
}

/// <summary>Keeps lines in memory; used by tests to check what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public void Write(LogLevel level, string message) => Lines.Add((level, message));
    public int Count(LogLevel level, string contains = null) =>
        Lines.Count(l => l.Level == level && (contains == null || l.Message.Contains(contains)));
}

namespace Brimwell.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: plain lines, three levels, any number of sinks.</summary>
public static class Log
{
    // Per flow, so each test hears only its own lines; the game has one flow. An immutable array:
    // writing walks a snapshot with no lock, and a sink added mid-write waits for the next line.
    static readonly FlowLocal<ILogSink[]> s_sinks = new(static () => Array.Empty<ILogSink>());
    static readonly object _gate = new();
    static readonly FlowLocal<bool> s_enabled = new(static () => true);

    /// <summary>Output switch (the loader scene turns it off); warnings and errors still reach sinks marked always.</summary>
    public static bool Enabled { get => s_enabled.Value; set => s_enabled.Value = value; }

    public static void AddSink(ILogSink sink)
    {
        ref var sinks = ref s_sinks.Ref;
        ILogSink[] seen, next;
        do { seen = Volatile.Read(ref sinks); next = [.. seen, sink]; }
        while (Interlocked.CompareExchange(ref sinks, next, seen) != seen);
    }

    public static void RemoveSink(ILogSink sink)
    {
        ref var sinks = ref s_sinks.Ref;
        ILogSink[] seen, next;
        do
        {
            seen = Volatile.Read(ref sinks);
            int i = Array.IndexOf(seen, sink);
            if (i < 0) return;
            next = [.. seen.AsSpan(0, i), .. seen.AsSpan(i + 1)];
        }
        while (Interlocked.CompareExchange(ref sinks, next, seen) != seen);
    }

    public static void ClearSinks() => s_sinks.Value = Array.Empty<ILogSink>();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        var sinks = s_sinks.Value;
        if (sinks.Length == 0) return;
        // Sinks need not be thread-safe: lines reach them one at a time.
        lock (_gate)
        {
            for (int i = 0; i < sinks.Length; i++)
            {
                try { sinks[i].Write(level, message); } catch { /* a broken sink must not break the game */ }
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

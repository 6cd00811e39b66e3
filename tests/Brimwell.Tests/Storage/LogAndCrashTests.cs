/*
 * Covers the two ways a failure leaves a trace on disk: the log file written by FileLogSink and
 * the JSON files written by CrashReporter. Both take a replaceable clock, so the tests can predict
 * times exactly. Each is also pointed at a folder that cannot be created, because neither may
 * bring down the game when the disk refuses. The last test runs a real engine loop to show that an
 * exception thrown by a component ends up as a report.
 */
using System.Text.Json;
using Xunit;

namespace Brimwell.Tests.Storage;

/// <summary>Tests that swap the process's standard error: nothing else may write to it meanwhile.</summary>
[CollectionDefinition(nameof(StandardStreamsCollection), DisableParallelization = true)]
public sealed class StandardStreamsCollection { }

[Collection(nameof(StandardStreamsCollection))]
public class FileLogSinkTests : StorageTestBase
{
    /// <summary>
    /// The 89 milliseconds check the padding: they must print as ".089".
    /// </summary>
    static readonly DateTime At = new(2025, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);

    [Fact]
    public void Lines_are_timestamped_flushed_at_once_and_the_previous_run_is_kept()
    {
        using (var first = new FileLogSink(null, () => At))
        {
            Assert.Equal(Path.Combine(UserData.LogsDir, "brimwell.log"), first.FilePath);
            first.Write(LogLevel.Info, "run one");
            // readable while the sink is still open: nothing waits in a buffer
            Assert.Equal("2025-03-04 05:06:07.089 [Info] run one", ReadShared(first.FilePath).TrimEnd());
        }
        // Opening a sink moves the existing brimwell.log to brimwell.1.log. The first sink is
        // closed by the end of its using block before this happens.
        using var second = new FileLogSink(null, () => At);
        Log.AddSink(second);
        Log.Warning("run two");
        Log.Error("boom");
        Log.RemoveSink(second);
        Assert.Equal(new[] { "2025-03-04 05:06:07.089 [Warning] run two", "2025-03-04 05:06:07.089 [Error] boom" },
            ReadShared(second.FilePath).TrimEnd().Split('\n'));
        Assert.Contains("run one", File.ReadAllText(Path.Combine(UserData.LogsDir, "brimwell.1.log")));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_means_no_file_and_one_line_on_standard_error()
    {
        // A plain file stands where a parent folder is needed, so creating "logs" below it fails
        // whatever the user's rights.
        string blocker = Path.Combine(Root, "plainfile");
        File.WriteAllText(blocker, "");
        var stderr = new StringWriter();
        var was = Console.Error;
        Console.SetError(stderr);
        try
        {
            using var sink = new FileLogSink(Path.Combine(blocker, "logs"));
            Assert.False(sink.IsOpen);
            sink.Write(LogLevel.Error, "nowhere");
            // The second write matters: the failure is announced once per sink, not once per line.
            sink.Write(LogLevel.Error, "still nowhere");
        }
        finally { Console.SetError(was); }
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith($"Brimwell: the log cannot be written ({Path.Combine(blocker, "logs")})", lines[0]);
    }

    /// <summary>
    /// The sink still holds the file open for writing, so the reader must share write access;
    /// File.ReadAllText does not, and would fail on Windows. Dropping "\r" lets one expected text
    /// serve all platforms.
    /// </summary>
    static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd().Replace("\r", "");
    }
}

public class CrashReporterTests : StorageTestBase
{
    /// <summary>
    /// Moves the clock on by one millisecond per reading, so reports made in a tight loop get
    /// different times. It restarts at 0 for each test, which is why the first report reads exactly
    /// midnight.
    /// </summary>
    static int _clockTicks;

    public CrashReporterTests()
    {
        _clockTicks = 0;
        CrashReporter.Clock = () => new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(_clockTicks++);
        CrashReporter.Version = "1.2.3";
    }

    /// <summary>
    /// Sorted by file name, which the tests below rely on to get the reports oldest first.
    /// </summary>
    static string[] Reports() => Directory.GetFiles(UserData.CrashReportsDir, "crash-*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_report_holds_the_four_fields_with_time_and_version()
    {
        Assert.True(CrashReporter.Report("is null:\n game manager: False", "Save game excepiton", "thrown exception", "at Save()"));
        var report = Assert.Single(Reports());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal("is null:\n game manager: False", r.GetProperty("logLine").GetString());
        Assert.Equal("Save game excepiton", r.GetProperty("name").GetString());
        Assert.Equal("thrown exception", r.GetProperty("reason").GetString());
        Assert.Equal("at Save()", r.GetProperty("stackTrace").GetString());
        Assert.Equal("1.2.3", r.GetProperty("version").GetString());
        Assert.Equal("2025-01-01T00:00:00.0000000Z", r.GetProperty("time").GetString());
    }

    [Fact]
    public void The_same_failure_is_written_at_most_three_times_per_run()
    {
        // Log line and reason differ on each pass, yet name and stack trace match, and that makes
        // it the same failure. Three of the ten are written, plus one for the other stack: 4.
        for (int i = 0; i < 10; i++) CrashReporter.Report("frame " + i, "Boom", "reason " + i, "same stack");
        CrashReporter.Report("other", "Boom", "r", "another stack");
        Assert.Equal(4, Reports().Length);
    }

    [Fact]
    public void Only_the_newest_reports_are_kept()
    {
        CrashReporter.MaxReports = 5;
        // Name and stack differ each time, so the limit on repeats stays out of the way. Of E0 to
        // E7 the oldest three are deleted, leaving kept[0] with E3 and kept[4] with E7.
        for (int i = 0; i < 8; i++) CrashReporter.Report("line", "E" + i, "r", "stack " + i);
        var kept = Reports();
        Assert.Equal(5, kept.Length);
        for (int i = 0; i < 5; i++) Assert.Contains($"\"E{i + 3}\"", File.ReadAllText(kept[i]));
    }

    [Fact]
    public void A_failing_write_returns_false_and_never_throws()
    {
        string blocker = Path.Combine(Root, "plainfile");
        File.WriteAllText(blocker, "");
        CrashReporter.Folder = Path.Combine(blocker, "crashes");
        Assert.False(CrashReporter.Report("l", "n", "r", "s"));
        // The cast picks the overload that takes an exception; null is answered with false, like a
        // failed write.
        Assert.False(CrashReporter.Report((Exception)null, "l"));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("every frame");
    }

    [Fact]
    public void Engine_exceptions_are_reported_and_a_per_frame_storm_is_capped()
    {
        using var host = new HeadlessHost();
        CrashReporter.Install(host.Engine);
        CrashReporter.Install(host.Engine); // twice must not double the reports
        new GameObject("thrower").AddComponent<Thrower>();
        // The component throws on each of the 20 frames with the same stack, so the limit of three
        // applies here as well, and the loop itself keeps running.
        host.Frames(20);
        CrashReporter.Uninstall(host.Engine);
        var reports = Reports();
        Assert.Equal(3, reports.Length);
        using var doc = JsonDocument.Parse(File.ReadAllText(reports[0]));
        Assert.Equal(typeof(InvalidOperationException).FullName, doc.RootElement.GetProperty("name").GetString());
        Assert.Equal("every frame", doc.RootElement.GetProperty("reason").GetString());
        Assert.Contains("Thrower", doc.RootElement.GetProperty("stackTrace").GetString());
    }
}

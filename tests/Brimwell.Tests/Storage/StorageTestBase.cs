
/*
 * Points UserData at a new temp folder and attaches a log sink before each test body runs; Dispose
 * undoes this and deletes the folder, ignoring a failed delete.
 */
namespace Brimwell.Tests.Storage;

/// <summary>Every storage test runs in its own temp folder with a fresh log.</summary>
public abstract class StorageTestBase : IDisposable
{
    protected readonly string Root;
    protected readonly MemoryLogSink Logs = new();

    protected StorageTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "brimwell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        UserData.Configure(Root);
        Log.AddSink(Logs);
    }

    protected int Warnings(string contains = null) => Logs.Count(LogLevel.Warning, contains);

    public virtual void Dispose()
    {
        // Log, UserData and CrashReporter hold static state, which would otherwise carry over into
        // later tests.
        Log.RemoveSink(Logs);
        UserData.Reset();
        CrashReporter.Reset();
        try { Directory.Delete(Root, true); } catch { }
    }
}

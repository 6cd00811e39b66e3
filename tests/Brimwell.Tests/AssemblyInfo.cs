using System.Runtime.CompilerServices;

// Tests run side by side: every test case starts in a flow scope of its own (FlowScopedTestFramework),
// and the process-wide statics (user folders, stores, singletons, log sinks, crash reports, texts,
// the random generator, the saved round, the clock, the services) are kept per flow. The test of the
// real input still runs alone on the display (its collection).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]

namespace Brimwell.Tests;

static class TestRun
{
    /// <summary>
    /// The whole test run keeps its user data in a folder of its own, so no test ever reads or
    /// writes a real player's preferences, saves or logs, even one that forgets to set a folder.
    /// </summary>
    [ModuleInitializer]
    internal static void IsolateUserData()
    {
        string root = Path.Combine(Path.GetTempPath(), "brimwell-tests-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(root, "state"));
        Environment.SetEnvironmentVariable("HOME", root);
        // The stores use the build's own secret, as the game does.
        Brimwell.Platform.Storage.BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets")).Apply();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } };
    }
}

/// <summary>
/// Tests that count the bytes a frame allocates run alone, after the others: the count is per
/// thread, but garbage collections that other tests' allocations start meanwhile can blur it.
/// </summary>
[Xunit.CollectionDefinition(nameof(AllocationMeasurement), DisableParallelization = true)]
public sealed class AllocationMeasurement { }

/// <summary>Sums what each frame part allocates (phase and type of who ran) while <see cref="On"/>.</summary>
public sealed class PartsProbe : IAllocationProbe
{
    public bool On;
    public readonly Dictionary<string, long> Parts = new();

    public void Allocated(string phase, object who, long bytes)
    {
        if (!On) return;
        string key = phase + ":" + (who?.GetType().Name ?? "-");
        Parts[key] = Parts.GetValueOrDefault(key) + bytes;
    }
}

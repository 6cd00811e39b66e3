using System.Runtime.CompilerServices;

// One test at a time. The bus and the classes' notifications are per engine now, but tests run in
// parallel still meet in process-wide state: the UserData root override, the GamePreferences stores
// and the DataManager / GameManager singletons (a reset while another game builds its DataManager
// recurses through the balance listeners), Log sinks, CrashReporter's folder and counts and
// Localization's tables; not yet seen failing, but as shared: Mathf's random and GameSaver's loaded round.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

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

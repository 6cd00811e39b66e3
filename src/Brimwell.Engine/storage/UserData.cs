namespace Brimwell.Platform.Storage;

/// <summary>
/// The folders the game keeps its files in. Linux follows XDG (config, data, state);
/// Windows and macOS use the application-data folders. <c>--data-dir DIR</c> moves everything under DIR.
/// Folders are created when first asked for.
/// </summary>
public static class UserData
{
    public const string AppFolder = "brimwell";

    // Per flow, so each test keeps its own folders; the game has one flow.
    sealed class Folders { public string OverrideRoot, Config, Data, State; }
    static readonly FlowLocal<Folders> s_folders = new(static () => new Folders());

    /// <summary>Puts every folder under <paramref name="overrideRoot"/> (DIR/config, DIR/data, DIR/state); null or empty goes back to the platform folders.</summary>
    public static void Configure(string overrideRoot)
    {
        // One new object, so a reader never mixes an old folder with a new root.
        s_folders.Value = new Folders { OverrideRoot = string.IsNullOrWhiteSpace(overrideRoot) ? null : Path.GetFullPath(overrideRoot) };
    }

    /// <summary>Reads <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> from the command line; true when it was given.</summary>
    public static bool ConfigureFromArgs(string[] args)
    {
        if (args == null) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--data-dir" && i + 1 < args.Length) { Configure(args[i + 1]); return true; }
            if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) { Configure(a.Substring("--data-dir=".Length)); return true; }
        }
        return false;
    }

    /// <summary>Forgets any override and cached folder (tests).</summary>
    public static void Reset() => Configure(null);

    public static string OverrideRoot => s_folders.Value.OverrideRoot;

    public static string ConfigDir => Ensure(s_folders.Value.Config ??= Resolve().config);
    public static string DataDir => Ensure(s_folders.Value.Data ??= Resolve().data);
    public static string StateDir => Ensure(s_folders.Value.State ??= Resolve().state);
    public static string LogsDir => Ensure(Path.Combine(StateDir, "logs"));
    public static string CrashReportsDir => Ensure(Path.Combine(StateDir, "crashes"));
    public static string ScreenshotsDir => Ensure(Path.Combine(DataDir, "screenshots"));

    /// <summary>
    /// Whether every folder the game writes to can be made and written. Null when all is well, else
    /// one sentence for the player: which folder, why, and what to do. The game cannot keep a
    /// player's progress without them, so a host stops here rather than play and lose it.
    /// </summary>
    public static string CheckFolders()
    {
        var (config, data, state) = Resolve();
        foreach (var (name, dir) in new[] { ("settings", config), ("data", data), ("state", state), ("logs", Path.Combine(state, "logs")) })
        {
            string why = WhyUnusable(dir);
            if (why != null)
                return $"the {name} folder {dir} cannot be used: {why}. Fix it, or keep the game's files elsewhere with --data-dir DIR.";
        }
        return null;
    }

    static string WhyUnusable(string dir)
    {
        // A file standing where a folder (or one of its parents) should be.
        for (string d = dir; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if (File.Exists(d)) return d == dir ? "a file is in its place" : $"{d} is a file, not a folder";
        string probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException) { return "permission denied"; }
        catch (IOException e) { return e.Message.TrimEnd('.'); }
    }

    /// <summary>
    /// Removes what writes cut short by a crash or a kill left behind in the user folders (their
    /// temporary files, <see cref="AtomicFile.IsStaleTemp"/>).
    /// </summary>
    public static int RemoveStaleTemporaryFiles()
    {
        int removed = 0;
        var (config, data, state) = Resolve();
        foreach (var root in new[] { config, data, state })
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories))
                    if (AtomicFile.IsStaleTemp(f))
                    {
                        try { File.Delete(f); removed++; } catch (IOException) { } catch (UnauthorizedAccessException) { }
                    }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) of interrupted writes");
        return removed;
    }

    static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }

    static (string config, string data, string state) Resolve()
    {
        string root = OverrideRoot;
        if (root != null)
            return (Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "state"));
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            const string name = "Brimwell";
            return (Path.Combine(roaming, name), Path.Combine(local, name), Path.Combine(local, name, "State"));
        }
        return ResolveXdg(Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
    }

    /// <summary>XDG base directories; a relative or empty variable is ignored, as the XDG rules say.</summary>
    internal static (string config, string data, string state) ResolveXdg(Func<string, string> env, string home)
    {
        if (string.IsNullOrEmpty(home)) home = env("HOME") ?? Path.GetTempPath();
        string Base(string variable, string fallback)
        {
            var v = env(variable);
            return !string.IsNullOrEmpty(v) && Path.IsPathFullyQualified(v) ? v : Path.Combine(home, fallback);
        }
        return (Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppFolder),
                Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder),
                Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder));
    }
}

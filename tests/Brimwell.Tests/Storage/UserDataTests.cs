/*
 * Checks where the game's files go and how they are written safely. The first class covers the
 * folder layout under one root, the --data-dir option and the XDG variables. The second covers
 * atomic replacement, the clearing of leftover temp files and the message given when a folder
 * cannot be used. The base constructor has already passed Root to UserData.Configure, so a test
 * that calls Configure again replaces that setting.
 */
using Xunit;

namespace Brimwell.Tests.Storage;

public class UserDataTests : StorageTestBase
{
    [Fact]
    public void Override_puts_every_folder_under_the_root_and_creates_it_on_demand()
    {
        // This has to come before the first property read: configuring a root must not create
        // state, while reading a folder property does create its folder.
        Assert.False(Directory.Exists(Path.Combine(Root, "state")));
        Assert.Equal(Path.Combine(Root, "config"), UserData.ConfigDir);
        Assert.Equal(Path.Combine(Root, "data"), UserData.DataDir);
        Assert.Equal(Path.Combine(Root, "state"), UserData.StateDir);
        Assert.Equal(Path.Combine(Root, "state", "logs"), UserData.LogsDir);
        Assert.Equal(Path.Combine(Root, "state", "crashes"), UserData.CrashReportsDir);
        Assert.Equal(Path.Combine(Root, "data", "screenshots"), UserData.ScreenshotsDir);
        Assert.True(Directory.Exists(UserData.CrashReportsDir));
        Assert.True(Directory.Exists(UserData.ScreenshotsDir));
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "X" }, true)]
    [InlineData(new[] { "--fullscreen", "--data-dir=X" }, true)]
    [InlineData(new[] { "--data-dir" }, false)]
    [InlineData(new string[0], false)]
    public void Data_dir_option_is_read_from_the_command_line(string[] args, bool expected)
    {
        string dir = Path.Combine(Root, "other");
        // Attribute arguments must be constants, so X stands for the real path and is swapped in
        // here: "--data-dir=X" becomes "--data-dir=" plus Root/other.
        var withDir = Array.ConvertAll(args, a => a.Replace("X", dir));
        UserData.Configure(Root);
        Assert.Equal(expected, UserData.ConfigureFromArgs(withDir));
        // Without a usable option the root configured two lines earlier stays in force, so a false
        // result must change nothing.
        Assert.Equal(expected ? Path.Combine(dir, "state") : Path.Combine(Root, "state"), UserData.StateDir);
    }

    [Theory]
    // Absolute variables win; relative or empty ones fall back to the defaults under home.
    [InlineData("/x/conf", "/x/data", "/x/state", "/x/conf/brimwell", "/x/data/brimwell", "/x/state/brimwell")]
    [InlineData(null, null, null, "/home/u/.config/brimwell", "/home/u/.local/share/brimwell", "/home/u/.local/state/brimwell")]
    [InlineData("rel/conf", "", "./state", "/home/u/.config/brimwell", "/home/u/.local/share/brimwell", "/home/u/.local/state/brimwell")]
    public void Xdg_folders(string config, string data, string state, string expConfig, string expData, string expState)
    {
        // The expected paths are Unix ones, so on Windows the test ends here.
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = state };
        // The variables come through a lookup function and home as an argument, so the real
        // environment of the test process plays no part.
        var r = UserData.ResolveXdg(k => env.TryGetValue(k, out var v) ? v : null, "/home/u");
        Assert.Equal((expConfig, expData, expState), r);
    }
}

public class AtomicFileTests : StorageTestBase
{
    [Fact]
    public void Replaces_the_file_and_leaves_no_temp_behind()
    {
        string path = Path.Combine(Root, "sub", "f.txt");
        // The folder sub does not exist yet, so the first write must create it; the second then
        // replaces an existing file.
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteAllBytes(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.Combine(Root, "sub")));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_cleans_its_temp()
    {
        string dir = Path.Combine(Root, "d");
        Directory.CreateDirectory(Path.Combine(dir, "target")); // a folder where the file should go: the rename fails
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(Path.Combine(dir, "target"), "x"));
        // GetFiles lists files only, so the target folder does not count but a temp left by the
        // failed write would.
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void Leftover_temps_of_a_crashed_write_are_cleaned()
    {
        string path = Path.Combine(Root, "f.json");
        AtomicFile.WriteAllText(path, "good");
        File.WriteAllText(path + ".deadbeef.tmp", "half");
        // Age decides here: this temp is an hour old and goes, while cafebabe keeps its fresh
        // write time and stays.
        File.SetLastWriteTimeUtc(path + ".deadbeef.tmp", DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(path + ".cafebabe.tmp", "another copy of the game is writing it");
        AtomicFile.CleanTemps(path);
        Assert.Equal(new[] { path, path + ".cafebabe.tmp" }, Directory.GetFiles(Root).Order());
    }

    [Theory]
    [InlineData("config", "the settings folder", "a file is in its place")]
    [InlineData("data", "the data folder", "a file is in its place")]
    [InlineData("state", "the state folder", "a file is in its place")]
    [InlineData("state/logs", "the logs folder", "a file is in its place")]
    public void A_folder_the_game_cannot_use_is_named_with_the_reason_and_the_way_out(string fileAt, string folder, string reason)
    {
        // Null means no problem. The check may leave folders behind, which is why the one under
        // test is deleted before a file takes its place.
        Assert.Null(UserData.CheckFolders());
        string path = Path.Combine(Root, fileAt);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        // For state/logs the parent state has to exist, or writing the blocking file would fail.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a folder");
        UserData.Configure(Root);
        string problem = UserData.CheckFolders();
        Assert.Equal($"{folder} {path} cannot be used: {reason}. Fix it, or keep the game's files elsewhere with --data-dir DIR.", problem);
        Assert.Equal("not a folder", File.ReadAllText(path)); // nothing was done to it
    }

    [Fact]
    public void A_file_standing_for_the_root_is_named_too()
    {
        string root = Path.Combine(Root, "root-file");
        File.WriteAllText(root, "x");
        UserData.Configure(root);
        Assert.Contains($"{root} is a file, not a folder", UserData.CheckFolders());
    }

    [Fact]
    public void Stale_temps_of_interrupted_writes_go_at_the_start_and_everything_else_stays()
    {
        // Reading these properties also creates the folders, which File.WriteAllText would not do.
        string config = UserData.ConfigDir, state = UserData.StateDir, logs = UserData.LogsDir;
        var old = DateTime.UtcNow.AddHours(-1);
        // A stale temp has a target name, eight lowercase hex digits and .tmp. In the kept list,
        // notes.tmp has no such part and XYZ12345 is not hex, so both stay although they are old.
        string[] stale = { Path.Combine(config, "preferences.secure.json.0a1b2c3d.tmp"), Path.Combine(state, "SavedLevel.sv.deadbeef.tmp"), Path.Combine(logs, "x.log.12345678.tmp") };
        string young = Path.Combine(state, "Goals.sv.cafebabe.tmp"); // another copy of the game may be writing it
        string[] kept = { Path.Combine(config, "notes.tmp"), Path.Combine(state, "SavedLevel.sv"), Path.Combine(state, "a.XYZ12345.tmp"), young };
        foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "x");
        // Only young keeps its current time, so its age alone saves it; its name matches the stale
        // pattern.
        foreach (var f in stale.Concat(kept).Where(f => f != young)) File.SetLastWriteTimeUtc(f, old);

        Assert.Equal(3, UserData.RemoveStaleTemporaryFiles());
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }
}

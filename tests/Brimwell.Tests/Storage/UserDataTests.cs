using Brimwell.Platform;
using Xunit;

namespace Brimwell.Tests.Storage;

public class UserDataTests : StorageTestBase
{
    [Fact]
    public void Override_puts_every_folder_under_the_root_and_creates_it_on_demand()
    {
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
        var withDir = Array.ConvertAll(args, a => a.Replace("X", dir));
        UserData.Configure(Root);
        Assert.Equal(expected, UserData.ConfigureFromArgs(withDir));
        Assert.Equal(expected ? Path.Combine(dir, "state") : Path.Combine(Root, "state"), UserData.StateDir);
    }

    [Theory]
    // Absolute variables win; relative or empty ones fall back to the defaults under home.
    [InlineData("/x/conf", "/x/data", "/x/state", "/x/conf/brimwell", "/x/data/brimwell", "/x/state/brimwell")]
    [InlineData(null, null, null, "/home/u/.config/brimwell", "/home/u/.local/share/brimwell", "/home/u/.local/state/brimwell")]
    [InlineData("rel/conf", "", "./state", "/home/u/.config/brimwell", "/home/u/.local/share/brimwell", "/home/u/.local/state/brimwell")]
    public void Xdg_folders(string config, string data, string state, string expConfig, string expData, string expState)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = state };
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
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void Leftover_temps_of_a_crashed_write_are_cleaned()
    {
        string path = Path.Combine(Root, "f.json");
        AtomicFile.WriteAllText(path, "good");
        File.WriteAllText(path + ".deadbeef.tmp", "half");
        AtomicFile.CleanTemps(path);
        Assert.Equal(new[] { path }, Directory.GetFiles(Root));
    }
}

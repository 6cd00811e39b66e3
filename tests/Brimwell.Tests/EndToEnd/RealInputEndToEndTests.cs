using System.Diagnostics;
using System.Numerics;
using Xunit;
using static Brimwell.Tests.EndToEnd.ScreenFlowEndToEndTests;

namespace Brimwell.Tests.EndToEnd;

/// <summary>Real pointer and key events, as the X server delivers them: the window must be alone on the display.</summary>
[CollectionDefinition(nameof(RealInputCollection), DisableParallelization = true)]
public sealed class RealInputCollection { }

/// <summary>
/// The real executable driven by xdotool the way a player's devices drive it: instant clicks (a
/// touchpad tap), key taps with no hold, the window losing its focus.
/// </summary>
[Collection(nameof(RealInputCollection))]
public sealed class RealInputEndToEndTests : IDisposable
{
    readonly string _dir = DesktopProcess.NewTempDir();
    Process _game;

    public void Dispose()
    {
        if (_game != null && !_game.HasExited) { _game.Kill(entireProcessTree: true); _game.WaitForExit(); }
        _game?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    static void RequireXdotool()
    {
        try { Xdotool("version"); }
        catch (System.ComponentModel.Win32Exception)
        {
            if (Environment.GetEnvironmentVariable("BRIMWELL_REQUIRE_DISPLAY") == "1") Assert.Fail("xdotool is missing (see .ci/run)");
            Skip.If(true, "xdotool is missing");
        }
    }

    string Screenshots => Path.Combine(_dir, "data", "data", "screenshots");

    void StartGame()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.ExecutablePath(), "--data-dir", Path.Combine(_dir, "data"), "--seed", "5", "--skip-tutorial", "--width", "1280", "--height", "720" })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        // The menu is up once the first F12 picture shows the door with its start button.
        var start = Px(Brimwell.Screens.ScreenFlowInstaller.StartAt + new Vector3(2f, 0, 0));
        Assert.True(WaitFor(png => IsButtonGreen(png.Rgb(start.X, start.Y)), 60), "the menu did not come up");
    }

    /// <summary>Takes pictures with F12 until one satisfies the condition or the time is up.</summary>
    bool WaitFor(Func<PngImage, bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Assert.False(_game.HasExited, $"the game exited with {(_game.HasExited ? _game.ExitCode : 0)}");
            var png = Shot();
            if (png != null && condition(png)) return true;
            Thread.Sleep(250);
        }
        return false;
    }

    PngImage Shot()
    {
        int before = Directory.Exists(Screenshots) ? Directory.GetFiles(Screenshots, "*.png").Length : 0;
        Point(640, 700);
        Xdotool("key", "F12");
        for (int i = 0; i < 40; i++)
        {
            Thread.Sleep(100);
            if (!Directory.Exists(Screenshots)) continue;
            var files = Directory.GetFiles(Screenshots, "*.png");
            if (files.Length > before) return PngImage.Load(files.OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f).Last());
        }
        return null;
    }

    // With no window manager the keyboard follows the pointer: keep it over the window.
    static void Point(int x, int y) => Xdotool("mousemove", x.ToString(), y.ToString());

    [SkippableFact]
    public void Instant_clicks_and_key_taps_are_never_lost_and_focus_loss_pauses()
    {
        DesktopProcess.RequireDisplay();
        RequireXdotool();
        StartGame();
        var door = Px(new Vector3(-4.2f, 2.9f, 0));
        var resume = Px(Brimwell.Screens.ScreenFlowInstaller.ResumeAt + new Vector3(2f, 0, 0));

        // A touchpad tap: press and release in the same instant, at the first try.
        var (sx, sy) = Px(Brimwell.Screens.ScreenFlowInstaller.StartAt);
        Point(sx, sy);
        Xdotool("click", "1");
        Assert.True(WaitFor(png => !IsDoorWood(png.Rgb(door.X, door.Y)), 20), "an instant click on Start did not open the door");
        // The back key pauses in play, once the round's first column is in.
        Assert.True(WaitFor(png => BlockShare(png) > 0.2f, 20), "the round did not begin");
        Thread.Sleep(500);

        Xdotool("key", "Escape");
        Assert.True(WaitFor(png => IsDoorWood(png.Rgb(door.X, door.Y)) && IsButtonGreen(png.Rgb(resume.X, resume.Y)), 10),
            "a quick Escape tap did not pause");

        var (rx, ry) = Px(Brimwell.Screens.ScreenFlowInstaller.ResumeAt);
        Point(rx, ry);
        Xdotool("click", "1");
        Assert.True(WaitFor(png => !IsDoorWood(png.Rgb(door.X, door.Y)), 10), "an instant click on Resume did not open the door");
        Thread.Sleep(1500); // past the door's opening, into play

        // The window loses its focus in play: the game stands still and the player comes back to the pause menu.
        string window = Xdotool("search", "--pid", _game.Id.ToString(), "--name", "Brimwell").Split('\n')[0];
        string root = Xdotool("search", "--maxdepth", "0", "").Split('\n')[0];
        Xdotool("windowfocus", root);
        Thread.Sleep(2000);
        Xdotool("windowfocus", window);
        Assert.True(WaitFor(png => IsDoorWood(png.Rgb(door.X, door.Y)) && IsButtonGreen(png.Rgb(resume.X, resume.Y)), 10),
            "coming back to the window did not show the pause menu");

        // Escape in the pause menu asks before it quits: a second Escape says No, Tab and Enter say Yes.
        Xdotool("key", "Escape");
        Thread.Sleep(1000);
        Xdotool("key", "Escape");
        Thread.Sleep(1000);
        Assert.False(_game.HasExited, "Escape in the pause menu quit without asking, or Escape did not answer No");
        Xdotool("key", "Escape");
        Thread.Sleep(1000);
        Xdotool("key", "Tab");
        Thread.Sleep(300);
        Xdotool("key", "Return");
        Assert.True(_game.WaitForExit(20000), "Yes to the question on a quick Escape in the pause menu did not quit");
        Assert.Equal(0, _game.ExitCode);
    }
}

/*
 * Runs the game executable with a timed script and judges it from outside, by its exit code, its
 * output and the colours in screenshots. The first test writes clicks, a key press and shots into
 * a script, lets the process run to its end, then checks pixels of the three pictures. World
 * positions go through Px for clicks and samples alike, and the colour tests accept ranges, not
 * exact values. The second test feeds in malformed scripts and expects a refusal. The tutorial's
 * end-to-end test borrows Px, BlockShare and IsDoorWood, so a changed threshold moves its verdicts
 * too.
 */
using System.Globalization;
using System.Numerics;
using Brimwell.Presentation;
using Xunit;

namespace Brimwell.Tests.EndToEnd;

/// <summary>The real executable under a display: the start button, a round, the pause menu, seen in screenshots.</summary>
public sealed class ScreenFlowEndToEndTests : IDisposable
{
    readonly string _dir = DesktopProcess.NewTempDir();

    public void Dispose()
    {
        // An IOException, for instance from a file still held open, is dropped so that clean-up
        // does not fail a test that passed; other exception types still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // World to window pixels for the 1280 × 720 window (the camera's half height is 360 design pixels).
    internal static (int X, int Y) Px(Vector3 world) =>
        ((int)MathF.Round(640 + world.X * SceneryBuilder.DesignPixelsPerUnit), (int)MathF.Round(360 - world.Y * SceneryBuilder.DesignPixelsPerUnit));

    /// <summary>
    /// Bright red and green with blue well below red: 0xC89650 splits into 200, 150 and 80 and
    /// passes, while 0xC89696 fails because 200 is not above 150 + 50.
    /// </summary>
    internal static bool IsDoorWood(int rgb) { int r = rgb >> 16, g = (rgb >> 8) & 255, b = rgb & 255; return r > 170 && g > 120 && r > b + 50; }
    internal static bool IsButtonGreen(int rgb) { int r = rgb >> 16, g = (rgb >> 8) & 255, b = rgb & 255; return g > r + 40 && g > b + 40; }

    /// <summary>Share of strongly coloured pixels, the door's wood aside, in the strip where the first column stands.</summary>
    internal static float BlockShare(PngImage png)
    {
        var (x0, _) = Px(new Vector3(Brimwell.Board.BoardInstaller.BoardLeft + 0.15f, 0, 0));
        var (x1, _) = Px(new Vector3(Brimwell.Board.BoardInstaller.BoardLeft + 0.85f, 0, 0));
        // Px flips the vertical axis, so the higher world position gives the smaller pixel row and
        // the loop below runs from yTop down to yBottom.
        var (_, yTop) = Px(new Vector3(0, Brimwell.Board.BoardInstaller.BoardBottom + 8.5f, 0));
        var (_, yBottom) = Px(new Vector3(0, Brimwell.Board.BoardInstaller.BoardBottom + 0.5f, 0));
        int hits = 0, all = 0;
        for (int y = yTop; y < yBottom; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                int c = png.Rgb(x, y), r = c >> 16, g = (c >> 8) & 255, b = c & 255;
                // The gap between the strongest and weakest channel stands for colourfulness: grey
                // (200, 200, 200) gives 0, while (200, 60, 40) gives 160 and counts. Door wood is
                // left out so that a closed door does not pass for a column.
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 90 && !IsDoorWood(c)) hits++;
                all++;
            }
        return (float)hits / all;
    }

    [SkippableFact]
    public void Start_button_opens_the_door_to_a_round_and_escape_closes_it_with_resume()
    {
        DesktopProcess.RequireDisplay();
        var (sx, sy) = Px(Brimwell.Screens.ScreenFlowInstaller.StartAt);
        string menu = Path.Combine(_dir, "menu.png"), play = Path.Combine(_dir, "play.png"), pause = Path.Combine(_dir, "pause.png");
        // Start at 1.5 s; the door opens, the round is announced, the first column comes a second after it.
        string script = string.Join("\n",
            "1.0 shot " + menu,
            $"1.5 click {sx} {sy}",
            "8.0 shot " + play,
            "8.5 key Escape",
            "10.0 shot " + pause,
            "10.2 quit");
        string scriptPath = Path.Combine(_dir, "script.txt");
        File.WriteAllText(scriptPath, script);
        var run = DesktopProcess.Run("--data-dir", Path.Combine(_dir, "data"), "--seed", "5", "--skip-tutorial", "--script", scriptPath);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        Assert.DoesNotContain("Error:", run.All);

        var door = Px(new Vector3(-4.2f, 2.9f, 0));
        // The samples lie two world units right of each button's anchor. The clicks use the anchor
        // itself, so the two offsets can change independently.
        var resume = Px(Brimwell.Screens.ScreenFlowInstaller.ResumeAt + new Vector3(2f, 0, 0));
        var restart = Px(Brimwell.Screens.ScreenFlowInstaller.RestartAt + new Vector3(2f, 0, 0));
        var start = Px(Brimwell.Screens.ScreenFlowInstaller.StartAt + new Vector3(2f, 0, 0));

        var m = PngImage.Load(menu);
        Assert.True(IsDoorWood(m.Rgb(door.X, door.Y)), $"menu: the door is not closed ({m.Rgb(door.X, door.Y):X6})");
        Assert.True(IsButtonGreen(m.Rgb(start.X, start.Y)), $"menu: no start button ({m.Rgb(start.X, start.Y):X6})");
        Assert.False(IsButtonGreen(m.Rgb(resume.X, resume.Y)), "menu: a resume button");
        // Taken before any round as the baseline: the play picture must exceed 0.2 while this one
        // stays under 0.05, which shows that the colour came with the round.
        float menuBlocks = BlockShare(m);

        var p = PngImage.Load(play);
        Assert.False(IsDoorWood(p.Rgb(door.X, door.Y)), $"play: the door is still closed ({p.Rgb(door.X, door.Y):X6})");
        float playBlocks = BlockShare(p);
        Assert.True(playBlocks > 0.2f && menuBlocks < 0.05f, $"play: no column on the board (coloured share {playBlocks:0.00}, menu {menuBlocks:0.00})");

        var q = PngImage.Load(pause);
        Assert.True(IsDoorWood(q.Rgb(door.X, door.Y)), $"pause: the door is not closed ({q.Rgb(door.X, door.Y):X6})");
        Assert.True(IsButtonGreen(q.Rgb(resume.X, resume.Y)), $"pause: no resume button ({q.Rgb(resume.X, resume.Y):X6})");
        Assert.True(IsButtonGreen(q.Rgb(restart.X, restart.Y)), $"pause: no restart button ({q.Rgb(restart.X, restart.Y):X6})");
        Assert.False(IsButtonGreen(q.Rgb(start.X, start.Y)), "pause: the start button is still there");
    }

    [Theory]
    [InlineData("1.0 jump 3 4", "unknown command")]
    [InlineData("soon click 3 4", "expected SECONDS COMMAND")]
    [InlineData("1.0 click 3", "click needs X Y")]
    [InlineData("1.0 key 999", "unknown key '999'")]
    [InlineData("Infinity quit", "the time 'Infinity' must be from 0 to 86400 seconds")]
    public void A_broken_script_is_refused_before_any_window_opens(string line, string message)
    {
        string path = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(path, "# a comment\n" + line + "\n");
        var run = DesktopProcess.Run("--script", path);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("script line 2: " + message, run.All);
    }
}

using System.Globalization;
using System.Numerics;
using Brimwell.Board;
using Brimwell.Presentation;
using Brimwell.Tutorial;
using Xunit;
using static Brimwell.Tests.EndToEnd.ScreenFlowEndToEndTests;

namespace Brimwell.Tests.EndToEnd;

/// <summary>The whole tutorial in the real executable on an empty data folder, played by a script of clicks.</summary>
public sealed class TutorialEndToEndTests : IDisposable
{
    readonly string _dir = DesktopProcess.NewTempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static Vector3 Cell(int row, int slot)
    {
        var stage = StageLayout.Game(0);
        return new Vector3(stage.SlotCentreX(slot), stage.PlatformTop + row * (StageLayout.BlockSize + StageLayout.RowGap) + 0.5f, 0);
    }

    static Vector3 Balloon(Vector2 fromMiddlePx) =>
        TutorialInstaller.DefenderFeet + new Vector3(SceneryBuilder.BalloonFromFeetPx + fromMiddlePx, 0) / SceneryBuilder.DesignPixelsPerUnit;

    static string Click(float at, Vector3 world)
    {
        var (x, y) = Px(world);
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} click {1} {2}", at, x, y);
    }

    static bool IsTeal(int rgb) { int r = rgb >> 16, g = (rgb >> 8) & 255, b = rgb & 255; return g > 120 && b > 110 && r < 90; }
    static bool IsPlatformStone(int rgb) { int r = rgb >> 16, g = (rgb >> 8) & 255, b = rgb & 255; return r > 120 && r > g && g > b && r - b > 50; }
    static bool IsBalloonCream(int rgb) { int r = rgb >> 16, g = (rgb >> 8) & 255, b = rgb & 255; return r > 225 && g > 215 && b > 180; }

    [SkippableFact]
    public void A_new_player_says_yes_plays_every_stage_by_the_balloon_and_ends_in_a_normal_round()
    {
        DesktopProcess.RequireDisplay();
        var cont = Balloon(SceneryBuilder.BalloonContinuePx);
        // The informer's Yes: left of its middle, on its bottom row (canvas pixels = window pixels from the middle).
        var yes = new Vector3(-130, -103, 0) / SceneryBuilder.DesignPixelsPerUnit;
        var shaman = SceneryInstaller.ShamanFeet + new Vector3(0, 1.6f, 0);
        string last = Path.Combine(_dir, "last.png"), during = Path.Combine(_dir, "during.png");
        var lines = new List<string>
        {
            Click(1.0f, Brimwell.Screens.ScreenFlowInstaller.StartAt),
            Click(4.0f, yes),
            Click(8.0f, Cell(0, 0)),          // the blue pair
            Click(9.5f, cont),
            Click(16.5f, Cell(2, 0)),         // the green combo
            Click(18.0f, cont),
            Click(19.5f, cont),
            Click(21.0f, Cell(6, 0)),         // the golden block on the combo's column
            "21.8 shot " + during,
            Click(22.5f, cont),
            Click(24.0f, shaman),             // the fast track, twice, until a column falls
            Click(27.5f, shaman),
            Click(31.5f, cont), Click(32.5f, cont), Click(33.5f, cont), Click(35.0f, cont),
            Click(44.5f, cont), Click(46.0f, cont), Click(47.0f, cont),
            Click(49.5f, cont),               // the defender's goodbye
            "57.0 shot " + last,
            "57.2 quit",
        };
        string script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, string.Join("\n", lines));
        // A minute of play at a fixed 60 frames a second: on a loaded machine that is several minutes of wall time.
        var run = DesktopProcess.Run(TimeSpan.FromMinutes(6), "--data-dir", Path.Combine(_dir, "data"), "--seed", "5", "--script", script);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        Assert.DoesNotContain("Error:", run.All);

        var balloonMiddle = Px(Balloon(new Vector2(60, -45))); // under the text, clear of the button
        var defender = Px(TutorialInstaller.DefenderFeet + new Vector3(0, 1.4f, 0));
        var d = PngImage.Load(during);
        Assert.True(IsBalloonCream(d.Rgb(balloonMiddle.X, balloonMiddle.Y)), $"during: no balloon ({d.Rgb(balloonMiddle.X, balloonMiddle.Y):X6})");

        var p = PngImage.Load(last);
        float blocks = BlockShare(p);
        Assert.True(blocks > 0.2f, $"last: no column in the first slot (coloured share {blocks:0.00})");
        Assert.False(IsBalloonCream(p.Rgb(balloonMiddle.X, balloonMiddle.Y)), "last: the balloon is still there");
        Assert.False(IsTeal(p.Rgb(defender.X, defender.Y)), $"last: the defender is still there ({p.Rgb(defender.X, defender.Y):X6})");
        var door = Px(new Vector3(-4.2f, 2.9f, 0));
        Assert.False(IsDoorWood(p.Rgb(door.X, door.Y)), "last: the door is closed");
        // The platform reaches a first round's seven slots, not the tutorial's four.
        var platform = Px(new Vector3(StageLayout.Game(0).SlotCentreX(6), StageLayout.Game(0).PlatformTop - 0.35f, 0));
        Assert.True(IsPlatformStone(p.Rgb(platform.X, platform.Y)), $"last: no platform under slot 6 ({p.Rgb(platform.X, platform.Y):X6})");
    }
}

/*
 * Runs the built desktop executable as a separate process through DesktopProcess.Run and judges it
 * by its exit code, its output and the files it leaves. Each test has its own temporary folder,
 * which Dispose deletes. The tests that draw call RequireDisplay first, so they are skipped or
 * failed early without a display; the others expect the program to stop before it opens a window.
 * Screenshots are read back with PngImage and checked pixel by pixel.
 */
using Xunit;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Brimwell.Tests.EndToEnd;

public sealed class DesktopRunTests : IDisposable
{
    readonly string _dir = DesktopProcess.NewTempDir();

    public void Dispose()
    {
        // An IOException, such as a file still in use, leaves the folder behind instead of failing
        // a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)] // taller than 16:9: black bars above and below
    [InlineData(1600, 600)]  // wider: bars left and right
    public void Screenshot_run_writes_the_drawn_window(int width, int height)
    {
        DesktopProcess.RequireDisplay();
        string shot = Path.Combine(_dir, "shot.png");
        var run = DesktopProcess.Run("--data-dir", _dir, "--screenshot", shot, "--frames", "30",
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        Assert.DoesNotContain("Error:", run.All);
        Assert.True(File.Exists(shot), "no screenshot written\n" + run.All);
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(_dir, "state", "logs", "brimwell.log")));

        // The 16:9 area holds a real picture: many colours, mostly not black.
        float s = Math.Min(width / 1280f, height / 720f);
        int boxW = (int)(1280 * s), boxH = (int)(720 * s), boxX = (width - boxW) / 2, boxY = (height - boxH) / 2;
        var colours = new HashSet<int>();
        int lit = 0, sampled = 0;
        // Stays two pixels inside the box, so rounding at its edge cannot bring in bar pixels, and
        // samples every third pixel to save time.
        for (int y = boxY + 2; y < boxY + boxH - 2; y += 3)
        for (int x = boxX + 2; x < boxX + boxW - 2; x += 3)
        {
            int c = png.Rgb(x, y);
            colours.Add(c);
            if (c != 0) lit++;
            sampled++;
        }
        Assert.True(colours.Count > 16, $"only {colours.Count} colours: a blank frame?");
        Assert.True(lit > sampled / 2, $"{lit} of {sampled} pixels not black");

        // Outside it, only black.
        for (int y = 0; y < height; y += 2)
        for (int x = 0; x < width; x += 2)
        {
            // Allows one pixel around the computed box, as its size was cut to whole pixels. For
            // 1000x1000, rows 218 to 781 count as inside, so the bars are checked up to row 216
            // and from row 782. At 1280x720 there is nothing outside.
            bool inside = x >= boxX - 1 && x <= boxX + boxW && y >= boxY - 1 && y <= boxY + boxH;
            if (!inside) Assert.True(png.Rgb(x, y) == 0, $"bar pixel ({x}, {y}) is {png.Rgb(x, y):X6}");
        }
    }

    [SkippableFact]
    public void Bench_prints_frame_statistics_and_steady_frames_allocate_nothing()
    {
        DesktopProcess.RequireDisplay();
        // Long enough for a busy machine (the software renderer shares it) to draw a few dozen frames.
        var run = DesktopProcess.Run("--data-dir", _dir, "--bench", "3");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        // Multiline lets ^ match at any line start, so other output may come before the bench
        // line. The pattern has no end anchor, so more figures may follow on the line.
        var m = Regex.Match(run.StdOut, @"^bench: frames=(\d+) median_ms=([\d.]+) p99_ms=([\d.]+) alloc_bytes_per_frame=(\d+)", RegexOptions.Multiline);
        Assert.True(m.Success, "no bench line\n" + run.All);
        Assert.True(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > 10, m.Value);
        double median = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), p99 = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        // The 99th percentile can't lie below the median of the same frames, so a smaller value
        // would mean wrong statistics.
        Assert.True(median > 0 && p99 >= median, m.Value);
        // Compared as text: a single allocated byte per frame fails the test.
        Assert.Equal("0", m.Groups[4].Value);

        // The renderer's own counts of a frame: the menu draws something, from a few textures.
        var r = Regex.Match(run.StdOut, @"^bench: .* draws=(\d+) batches=(\d+) textures=(\d+) blended_px=(\d+)$", RegexOptions.Multiline);
        Assert.True(r.Success, "no render counts\n" + run.All);
        int draws = int.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture), batches = int.Parse(r.Groups[2].Value, CultureInfo.InvariantCulture);
        int textures = int.Parse(r.Groups[3].Value, CultureInfo.InvariantCulture);
        long blended = long.Parse(r.Groups[4].Value, CultureInfo.InvariantCulture);
        // A batch holds at least one draw, so there can't be more batches than draws; the next
        // check bounds textures by batches in the same way.
        Assert.True(draws > 0 && batches >= 1 && batches <= draws, r.Value);
        Assert.True(textures >= 1 && textures <= batches, r.Value);
        Assert.True(blended > 0, r.Value);
    }

    /// <summary>
    /// The cases are an unknown option, a missing value, values that are not numbers, a zero
    /// length, an oversized window and an infinite length. The --help case shares the usage text
    /// but exits with 0, which is why the expected code is a parameter.
    /// </summary>
    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--frames")]
    [InlineData(2, "--width", "wide")]
    [InlineData(2, "--bench", "0")]
    [InlineData(2, "--seed", "x")]
    [InlineData(2, "--width", "100000", "--height", "100000")]
    [InlineData(2, "--bench", "Infinity")]
    [InlineData(0, "--help")]
    public void Command_line_errors_print_usage_and_exit_2(int exitCode, params string[] args)
    {
        // Rejected before any window opens, so no display is needed.
        var run = DesktopProcess.Run(args);
        Assert.Equal(exitCode, run.ExitCode);
        // Searches both output streams together, so it doesn't matter which of them carries the
        // usage text.
        Assert.Contains("Usage: Brimwell.Desktop", run.All);
        Assert.Contains("--screenshot FILE", run.All);
    }

    [Theory]
    [InlineData("config")]
    [InlineData("state")]
    public void A_folder_the_game_cannot_use_stops_it_with_one_line_before_any_window(string replacedByFile)
    {
        string dir = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(dir);
        // A plain file with the folder's name makes it impossible to create or use that folder.
        File.WriteAllText(Path.Combine(dir, replacedByFile), "a file, not a folder");
        // Lies outside the blocked folder, so a missing picture can't be put down to the folder
        // itself.
        string shot = Path.Combine(_dir, "never.png");
        var run = DesktopProcess.Run("--data-dir", dir, "--screenshot", shot);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.StdOut);
        // The message calls the config folder "settings" but keeps "state" as it is. Comparing the
        // whole trimmed text also proves that nothing else, such as a stack trace, was printed.
        Assert.Equal($"Brimwell: the {(replacedByFile == "config" ? "settings" : "state")} folder {Path.Combine(dir, replacedByFile)} cannot be used: a file is in its place. Fix it, or keep the game's files elsewhere with --data-dir DIR.",
            run.StdErr.Trim());
        Assert.False(File.Exists(shot));
    }
}

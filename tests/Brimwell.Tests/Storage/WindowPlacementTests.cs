/*
 * Checks how the window's start size is chosen, limited and remembered. Clamp bounds a size,
 * Choose picks between the command line, the stored size and the default, and Remember writes
 * three keys to the preferences. Tests of saving write through one PlainPreferences and read
 * through a new one, so the values must have travelled through the file in the test's own config
 * folder.
 */
using Xunit;

namespace Brimwell.Tests.Storage;

public class WindowPlacementTests : StorageTestBase
{
    string PlainPath => Path.Combine(UserData.ConfigDir, PlainPreferences.DefaultFileName);

    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // fits: kept
    [InlineData(300, 200, 1920, 1080, 640, 360)]     // too small: the minimum
    [InlineData(4000, 3000, 1920, 1080, 1920, 1080)] // bigger than the display: the display
    [InlineData(2000, 300, 1920, 1080, 1920, 360)]   // each side on its own
    [InlineData(1280, 720, 600, 300, 600, 300)]      // a display below the minimum wins
    [InlineData(5000, 100, 0, 0, 5000, 360)]         // unknown display: no upper bound
    [InlineData(-5, 0, 1366, 768, 640, 360)]
    public void Clamp_keeps_the_size_between_the_minimum_and_the_display(int w, int h, int dw, int dh, int ew, int eh)
    {
        // The display bound must beat the minimum: 1280x720 on a 600x300 display gives 600x300,
        // not 640x360. The fullscreen flag passes through unchanged.
        var p = WindowPlacement.Clamp(w, h, true, dw, dh);
        Assert.Equal(new WindowPlacement(ew, eh, true), p);
    }

    public static readonly TheoryData<string, bool, WindowPlacement> StartCases = new()
    {
        // stored size/fullscreen ("" = nothing stored), command line given, expected (default 1280x720, display 1920x1080)
        { "", false, new WindowPlacement(1280, 720, false) },
        { "1600x900", false, new WindowPlacement(1600, 900, false) },
        { "1600x900 full", false, new WindowPlacement(1600, 900, true) },
        { "3000x2000 full", false, new WindowPlacement(1920, 1080, true) },
        { "100x100", false, new WindowPlacement(640, 360, false) },
        { "1600x900 full", true, new WindowPlacement(320, 180, false) }, // the command line wins, as given
        { "", true, new WindowPlacement(320, 180, false) },
        { "0x900", false, new WindowPlacement(1280, 720, false) },     // broken: the default
        { "1600x-1", false, new WindowPlacement(1280, 720, false) },
    };

    [Theory, MemberData(nameof(StartCases))]
    public void Choose_prefers_the_command_line_then_the_remembered_size_then_the_default(string stored, bool requested, WindowPlacement expected)
    {
        var store = new PlainPreferences();
        if (stored != "")
        {
            // "1600x900 full" splits into a size and a second part whose presence alone means
            // fullscreen; "1600x-1" yields the height -1.
            var parts = stored.Split(' ');
            var wh = parts[0].Split('x');
            store.SetInt(WindowPlacement.WidthKey, int.Parse(wh[0]));
            store.SetInt(WindowPlacement.HeightKey, int.Parse(wh[1]));
            store.SetBool(WindowPlacement.FullScreenKey, parts.Length > 1);
        }
        // 320x180 lies below the 640x360 minimum, so getting it back unchanged shows that a
        // command line size is not clamped.
        int rw = requested ? 320 : 1280, rh = requested ? 180 : 720;
        Assert.Equal(expected, WindowPlacement.Choose(store, requested, rw, rh, 1280, 720, 1920, 1080));
    }

    [Fact]
    public void Choose_without_a_store_or_with_only_one_side_uses_the_default()
    {
        // The default is limited too: 1280x720 on a 1024x600 display becomes 1024x600.
        Assert.Equal(new WindowPlacement(1024, 600, false), WindowPlacement.Choose(null, false, 0, 0, 1280, 720, 1024, 600));
        var store = new PlainPreferences();
        // A width without a height counts as nothing stored, so the result is 1280x720 and not
        // 1600x720.
        store.SetInt(WindowPlacement.WidthKey, 1600);
        Assert.Equal(new WindowPlacement(1280, 720, false), WindowPlacement.Choose(store, false, 0, 0, 1280, 720, 1920, 1080));
    }

    [Fact]
    public void Remember_stores_the_three_keys_and_keeps_the_other_preferences()
    {
        var store = new PlainPreferences();
        store.SetInt("BestScore", 4200);
        WindowPlacement.Remember(store, new WindowPlacement(1500, 800, true));
        // Remember must leave saving on every set switched on and nothing waiting to be written.
        Assert.True(store.SaveOnEverySet);
        Assert.False(store.IsDirty);

        var reloaded = new PlainPreferences();
        Assert.Equal(new WindowPlacement(1500, 800, true), WindowPlacement.Choose(reloaded, false, 0, 0, 1280, 720, 1920, 1080));
        Assert.Equal(4200, reloaded.GetInt("BestScore"));
        // The key names are spelled out here because they are the stored format: renaming a
        // constant would lose the sizes already saved.
        Assert.Equal(1500, reloaded.GetInt("WindowWidth"));
        Assert.Equal(800, reloaded.GetInt("WindowHeight"));
        Assert.True(reloaded.GetBool("WindowFullScreen"));
    }

    [Fact]
    public void Remember_ignores_a_minimised_window()
    {
        var store = new PlainPreferences();
        WindowPlacement.Remember(store, new WindowPlacement(1500, 800, false));
        WindowPlacement.Remember(store, new WindowPlacement(0, 0, false));
        // The 0x0 size must not overwrite the 1500 stored just before it.
        Assert.Equal(1500, new PlainPreferences().GetInt(WindowPlacement.WidthKey));
        Assert.True(File.Exists(PlainPath));
    }
}

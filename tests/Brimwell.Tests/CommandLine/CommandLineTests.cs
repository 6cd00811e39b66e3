/*
 * Checks the two text parsers of the desktop program: DesktopOptions for command-line arguments
 * and DesktopScript for timed input. Both return null and set an error text when the input is bad,
 * and return a result with a null error when it is good. The messages are compared in full, so
 * changing their wording means changing the rows here.
 */
using Brimwell.Desktop;
using Xunit;

namespace Brimwell.Tests.CommandLine;

/// <summary>
/// Covers refused values and the accepted ends of the ranges. A message quotes the value as given,
/// or says (missing) when the option is the last argument.
/// </summary>
public class DesktopOptionsTests
{
    /// <summary>
    /// In the first row both sizes are too large but only the width is named, so parsing reports
    /// the first bad option. The twenty-digit width does not fit an integer and must still get the
    /// range message. NaN compares false with every bound, so a plain test for too small or too
    /// large would let it through. An address without a scheme is refused, and so is one that
    /// carries a user name and password.
    /// </summary>
    [Theory]
    [InlineData("--width '100000': needs a whole number from 64 to 8192", "--width", "100000", "--height", "100000")]
    [InlineData("--height '0': needs a whole number from 64 to 8192", "--height", "0")]
    [InlineData("--width '-1280': needs a whole number from 64 to 8192", "--width=-1280")]
    [InlineData("--width '99999999999999999999': needs a whole number from 64 to 8192", "--width", "99999999999999999999")]
    [InlineData("--width (missing): needs a whole number from 64 to 8192", "--width")]
    [InlineData("--bench 'Infinity': needs a number of seconds above 0 and at most 86400", "--bench", "Infinity")]
    [InlineData("--bench 'NaN': needs a number of seconds above 0 and at most 86400", "--bench", "NaN")]
    [InlineData("--bench '-5': needs a number of seconds above 0 and at most 86400", "--bench", "-5")]
    [InlineData("--bench '1e9': needs a number of seconds above 0 and at most 86400", "--bench", "1e9")]
    [InlineData("--frames '0': needs a whole number of at least 1", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--frames '1.5': needs a whole number of at least 1", "--frames", "1.5")]
    [InlineData("--seed '7x': needs a whole number", "--seed", "7x")]
    [InlineData("unknown option '--fps'", "--fps", "60")]
    [InlineData("--server 'ftp://example.org': needs an http or https address, such as http://localhost:5080", "--server", "ftp://example.org")]
    [InlineData("--server 'localhost:5080': needs an http or https address, such as http://localhost:5080", "--server", "localhost:5080")]
    [InlineData("--server 'games/brimwell': needs an http or https address, such as http://localhost:5080", "--server=games/brimwell")]
    [InlineData("--server 'http://user:pw@example.org': needs an http or https address, such as http://localhost:5080", "--server", "http://user:pw@example.org")]
    [InlineData("--server (missing): needs an http or https address, such as http://localhost:5080", "--server")]
    public void A_bad_value_is_refused_with_a_line_that_names_it(string message, params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out string error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void The_edges_of_every_range_are_taken()
    {
        // Mixes the two spellings, a separate value and one joined by an equals sign. A seed has
        // no lower limit, so -3 is valid.
        var o = DesktopOptions.Parse(new[] { "--width", "64", "--height=8192", "--bench", "86400", "--seed", "-3", "--frames", "1" }, out string error);
        Assert.Null(error);
        Assert.Equal((64, 8192, 86400d, -3, 1), (o.Width, o.Height, o.BenchSeconds, o.Seed.Value, o.Frames));
    }
}

public class DesktopServerOptionTests
{
    /// <summary>
    /// The address must end in a slash, because resolving a relative path replaces whatever follows
    /// the last one: scores against /brimwell gives /scores, but against /brimwell/ gives
    /// /brimwell/scores. An address that already ends in a slash is left as it is.
    /// </summary>
    [Theory]
    [InlineData("http://localhost:5080", "http://localhost:5080/")]
    [InlineData("https://games.example.org/brimwell", "https://games.example.org/brimwell/")]
    [InlineData("http://127.0.0.1:8080/api/", "http://127.0.0.1:8080/api/")]
    public void A_server_address_is_taken_as_the_folder_the_paths_go_under(string given, string used)
    {
        var o = DesktopOptions.Parse(new[] { "--server", given }, out string error);
        Assert.Null(error);
        Assert.Equal(used, o.ServerUrl.ToString());
    }
}

public class DesktopScriptTests
{
    /// <summary>
    /// The rows cover the time first, then the key names, click positions and missing arguments. A
    /// number in place of a key name, such as 999 or -1, is refused like any unknown word.
    /// </summary>
    [Theory]
    [InlineData("Infinity quit", "script line 2: the time 'Infinity' must be from 0 to 86400 seconds")]
    [InlineData("NaN quit", "script line 2: the time 'NaN' must be from 0 to 86400 seconds")]
    [InlineData("-1 quit", "script line 2: the time '-1' must be from 0 to 86400 seconds")]
    [InlineData("1e30 quit", "script line 2: the time '1e30' must be from 0 to 86400 seconds")]
    [InlineData("soon quit", "script line 2: expected SECONDS COMMAND, not 'soon'")]
    [InlineData("1", "script line 2: expected SECONDS COMMAND")]
    [InlineData("1 key 999", "script line 2: unknown key '999' (one of Escape, F11, F12, Space, Enter, P, B, G, R, Up, Down, Left, Right, Tab, Shift, F, D1, D2, D3)")]
    [InlineData("1 key -1", "script line 2: unknown key '-1' (one of Escape, F11, F12, Space, Enter, P, B, G, R, Up, Down, Left, Right, Tab, Shift, F, D1, D2, D3)")]
    [InlineData("1 key", "script line 2: key needs a NAME")]
    [InlineData("1 click NaN 4", "script line 2: click 'NaN' '4' must be window pixels from 0 to 8192")]
    [InlineData("1 click 3 Infinity", "script line 2: click '3' 'Infinity' must be window pixels from 0 to 8192")]
    [InlineData("1 click -3 4", "script line 2: click '-3' '4' must be window pixels from 0 to 8192")]
    [InlineData("1 click 3", "script line 2: click needs X Y")]
    [InlineData("1 shot", "script line 2: shot needs a file name")]
    [InlineData("1 jump", "script line 2: unknown command 'jump'")]
    public void A_bad_line_is_refused_with_its_number_and_the_bad_value(string line, string message)
    {
        // The bad line stands second, after a comment line, so the number 2 shows that comment
        // lines are counted. The line after it is valid and cannot be the cause of the error.
        Assert.Null(DesktopScript.Parse("# first line\n" + line + "\n9 quit\n", out string error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Keys_go_by_name_in_any_case_and_times_land_on_frames()
    {
        var script = DesktopScript.Parse("0.5 key escape\n1 key f12\n0 click 0 8192\n86400 quit", out string error);
        Assert.Null(error);
        // Times become frames at 60 per second: 0.5 s is frame 30 and 86400 s is frame 5184000.
        // The click at 0 s is written third but comes first, so steps are ordered by time and not
        // by line.
        Assert.Equal(new[] { (0, DesktopScript.Kind.Click), (30, DesktopScript.Kind.Key), (60, DesktopScript.Kind.Key), (5184000, DesktopScript.Kind.Quit) },
            script.Steps.Select(s => (s.Frame, s.What)).ToArray());
        Assert.Equal(new[] { Key.Escape, Key.F12 }, script.Steps.Where(s => s.What == DesktopScript.Kind.Key).Select(s => s.Key).ToArray());
    }
}

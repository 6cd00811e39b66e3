using Xunit;
using System.Diagnostics;
using System.Text;

namespace Brimwell.Tests.EndToEnd;

/// <summary>Starts the built desktop executable and collects its output.</summary>
public static class DesktopProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public string All => StdOut + StdErr;
    }

    /// <summary>The executable built beside this test assembly, in the same configuration.</summary>
    public static string ExecutablePath()
    {
        // .../tests/Brimwell.Tests/bin/<Configuration>/<tfm>/
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = testBin.Name, configuration = testBin.Parent!.Name;
        string dll = Path.Combine(Repo.Root(), "src", "Brimwell.Desktop", "bin", configuration, tfm, "Brimwell.Desktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the desktop executable is not built", dll);
        return dll;
    }

    /// <summary>Skips a test that needs a window when there is no display, unless the run demands one.</summary>
    public static void RequireDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Environment.GetEnvironmentVariable("BRIMWELL_REQUIRE_DISPLAY") == "1")
            Assert.Fail("BRIMWELL_REQUIRE_DISPLAY=1 but DISPLAY is not set: start an X server (see .ci/run)");
        Skip.If(true, "no DISPLAY: the window tests need an X server");
    }

    public static Result Run(params string[] args) => Run(Timeout, args);

    /// <summary>A run that plays a long script: its fixed 60 frames a second take longer on a busy software renderer.</summary>
    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ExecutablePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s\n{stdout}{stderr}");
        }
        p.WaitForExit(); // drains the output readers
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public static string NewTempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brimwell-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

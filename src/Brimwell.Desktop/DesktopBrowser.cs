using System.Diagnostics;

namespace Brimwell.Desktop;

/// <summary>Opens a web page in the desktop's browser (the caller has checked it is http or https).</summary>
static class DesktopBrowser
{
    public static void Open(string url)
    {
        var psi = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? new ProcessStartInfo("xdg-open") { UseShellExecute = false }
            : new ProcessStartInfo(url) { UseShellExecute = true };
        if (!psi.UseShellExecute) psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }
}

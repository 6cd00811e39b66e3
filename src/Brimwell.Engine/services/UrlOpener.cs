namespace Brimwell.Platform.Services;

/// <summary>
/// Opens web pages in the system browser. Only http and https addresses are ever handed on: a
/// page address from the data files must not become a command or a local file.
/// </summary>
public static class UrlOpener
{
    static readonly FlowLocal<Action<string>> s_open = new();

    /// <summary>How the platform opens a page; without one the address is only logged.</summary>
    public static Action<string> Handler { get => s_open.Value; set => s_open.Value = value; }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>True when the address was handed to the browser.</summary>
    public static bool Open(string url)
    {
        if (!IsWebAddress(url)) { Log.Warning($"Not a web address, not opened: {url}"); return false; }
        var open = Handler;
        if (open == null) { Log.Info("Would open " + url); return false; }
        try { open(url); return true; }
        catch (Exception e) { Log.Warning($"Could not open {url}: {e.Message}"); return false; }
    }
}

using System.Text.RegularExpressions;

namespace Brimwell.Platform.Services;

/// <summary>Addresses opened outside the game: the browser for pages, the mail client for mail.</summary>
public interface IExternalLinks
{
    /// <summary>False when the address is not one the game opens (only http, https and mailto) or nothing could open it.</summary>
    bool OpenUrl(string url);
    bool OpenMail(string recipient, string subject, string body);
}

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open), the address as the one argument of the
/// program: no shell reads it, so a name with quotes, dollars or semicolons is only text.
/// </summary>
public sealed partial class ExternalLinks : IExternalLinks
{
    readonly ICommandRunner _run;

    public ExternalLinks(ICommandRunner run) => _run = run;

    public static string Opener => OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";

    [GeneratedRegex(@"^[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}$")]
    private static partial Regex MailAddress();

    /// <summary>An absolute http, https or mailto address with no spaces or control characters in it.</summary>
    public static bool IsSafe(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 8192) return false;
        foreach (char c in url) if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto;
    }

    /// <summary>A mailto address with every part escaped; null when the recipient is not a plain mail address.</summary>
    public static string MailtoUrl(string recipient, string subject, string body)
    {
        if (recipient == null || !MailAddress().IsMatch(recipient)) return null;
        return "mailto:" + recipient + "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");
    }

    public bool OpenUrl(string url)
    {
        if (!IsSafe(url))
        {
            Log.Warning("Links: not opened, not an http, https or mail address");
            return false;
        }
        return _run.Run(Opener, new[] { url });
    }

    public bool OpenMail(string recipient, string subject, string body)
    {
        string url = MailtoUrl(recipient, subject, body);
        if (url == null)
        {
            Log.Warning("Links: the support address is not a mail address");
            return false;
        }
        return OpenUrl(url);
    }
}

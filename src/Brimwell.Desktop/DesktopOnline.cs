using Brimwell.Persistence;

namespace Brimwell.Desktop;

/// <summary>Connects the game to its server when one is set; otherwise the local stand-ins stay and every online feature reports "not signed in".</summary>
static class DesktopOnline
{
    /// <summary>The settings file's key for the server's address (a string entry in preferences.json).</summary>
    public const string ServerUrlKey = "ServerUrl";

    public static ServerConnection Connect(Engine engine, DesktopOptions options)
    {
        Uri url = options.ServerUrl;
        // Screenshot, script and bench runs go online only when told to on their own command line.
        if (url == null && !options.IsUnattended && !options.IsBench)
        {
            string configured = GamePreferences.PlainStore.GetString(ServerUrlKey, "");
            if (configured.Length > 0 && !DesktopOptions.TryServerUrl(configured, out url))
                Log.Warning($"Setting '{ServerUrlKey}' is not an http or https address; playing offline");
        }
        return url == null ? null : ServerConnection.Install(engine, url);
    }
}

/// <summary>
/// The desktop's own services: this machine's game services (a SQLite file in the data folder), the
/// desktop notifications and user timers, links through xdg-open and the clipboard. Screenshot, script
/// and bench runs get the game services only: they leave nothing on the desktop outside their data folder.
/// </summary>
sealed class DesktopServicesScope : IDisposable
{
    readonly SqliteGameService _games;
    readonly LocalNotifications _notifications;
    readonly FreedesktopNotifier _notifier;
    readonly Engine _engine;

    public DesktopServicesScope(Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _games = new SqliteGameService(Path.Combine(UserData.DataDir, SqliteGameService.FileName), Brimwell.Online.FacebookManager.LocalProfileName());
        _games.OpenAhead();
        DesktopServices.Platform = _games;
        DesktopServices.Clipboard = new TextCopyClipboard();
        bool quiet = options.IsUnattended || options.IsBench;
        _notifier = quiet ? null : FreedesktopNotifier.ForSession();
        _notifications = new LocalNotifications(null, _notifier, quiet ? null : SystemdUserTimers.IfAvailable());
        DesktopServices.Notifications = _notifications;
        engine.AddSystem(FramePhase.EarlyUpdate, _notifications);
    }

    public void Dispose()
    {
        _engine.RemoveSystem(FramePhase.EarlyUpdate, _notifications);
        _notifications.Dispose();
        _notifier?.Dispose();
        _games.Dispose();
    }
}

/// <summary>The clipboard through TextCopy (xsel on X11); a desktop without one answers false and null.</summary>
sealed class TextCopyClipboard : IClipboard
{
    public bool SetText(string text)
    {
        try { TextCopy.ClipboardService.SetText(text ?? ""); return true; }
        catch (Exception e) { Log.Warning($"Clipboard: {e.Message}"); return false; }
    }

    public string GetText()
    {
        try { return TextCopy.ClipboardService.GetText(); }
        catch (Exception e) { Log.Warning($"Clipboard: {e.Message}"); return null; }
    }
}

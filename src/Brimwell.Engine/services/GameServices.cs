namespace Brimwell.Platform.Services;

/// <summary>The game backend as the player data sees it: where the best score goes.</summary>
public interface IGameBackend
{
    void UpdateScore(int bestScore);
}

/// <summary>The platform game services as the player data sees them: achievement reports.</summary>
public interface IGameServices
{
    void ReportAchievementUnlocked(string globalId);
    void ReportAchievementProgress(string id, float percent);
}

/// <summary>A backend that keeps what it was sent (no network): the default when no game server is configured.</summary>
public sealed class LocalGameBackend : IGameBackend
{
    public readonly List<int> SentScores = new();

    public void UpdateScore(int bestScore)
    {
        SentScores.Add(bestScore);
        Log.Info($"Backend: best score {bestScore}");
    }
}

/// <summary>Game services that keep what they were told: the default when no game server is configured.</summary>
public sealed class LocalGameServices : IGameServices
{
    public readonly List<string> Unlocked = new();
    public readonly List<(string Id, float Percent)> Progress = new();

    public void ReportAchievementUnlocked(string globalId)
    {
        Unlocked.Add(globalId);
        Log.Info($"Game services: achievement {globalId} unlocked");
    }

    public void ReportAchievementProgress(string id, float percent)
    {
        Progress.Add((id, percent));
        Log.Info($"Game services: achievement {id} at {percent}%");
    }
}

/// <summary>The outside services the game talks to, for the whole process; each defaults to its local stand-in, and a configured game server replaces them all (<see cref="ServerConnection.Install"/>).</summary>
public static class Services
{
    // Per flow, so each test talks to its own stand-ins; the game has one flow.
    static readonly FlowLocal<IGameBackend> _backend = new();
    static readonly FlowLocal<IGameServices> _gameServices = new();
    static readonly FlowLocal<IOnlineService> _online = new();

    public static IGameBackend Backend
    {
        get => _backend.Ref ??= new LocalGameBackend();
        set => _backend.Value = value;
    }

    public static IGameServices GameServices
    {
        get => _gameServices.Ref ??= new LocalGameServices();
        set => _gameServices.Value = value;
    }

    /// <summary>The online features; without a server every one answers "not signed in".</summary>
    public static IOnlineService Online
    {
        get => _online.Ref ??= new NoOnlineService();
        set => _online.Value = value;
    }

    /// <summary>Back to fresh local stand-ins (tests).</summary>
    public static void Reset()
    {
        _online.Value = null;
        _backend.Value = null;
        _gameServices.Value = null;
    }
}

/// <summary>What the desktop does for the game outside its window: notifications, links and mail, the clipboard.</summary>
public static class DesktopServices
{
    static readonly FlowLocal<IPlatformGameService> _platform = new();
    static readonly FlowLocal<INotificationService> _notifications = new();
    static readonly FlowLocal<IExternalLinks> _links = new();
    static readonly FlowLocal<IClipboard> _clipboard = new();

    /// <summary>The platform game services (the local profile, achievements and leaderboards of this machine).</summary>
    public static IPlatformGameService Platform { get => _platform.Ref ??= new NoPlatformGameService(); set => _platform.Value = value; }
    public static INotificationService Notifications { get => _notifications.Ref ??= new LocalNotifications(null, null, null); set => _notifications.Value = value; }
    public static IExternalLinks Links { get => _links.Ref ??= new ExternalLinks(new ProcessRunner()); set => _links.Value = value; }
    public static IClipboard Clipboard { get => _clipboard.Ref ??= new NoClipboard(); set => _clipboard.Value = value; }

    public static void Reset()
    {
        _platform.Value = null;
        _notifications.Value = null;
        _links.Value = null;
        _clipboard.Value = null;
    }
}

public interface IClipboard
{
    bool SetText(string text);
    /// <summary>Null when there is no text or no clipboard.</summary>
    string GetText();
}

public sealed class NoClipboard : IClipboard
{
    public bool SetText(string text) => false;
    public string GetText() => null;
}

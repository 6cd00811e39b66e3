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

namespace Brimwell.Platform.Services;

/// <summary>
/// The game's online features: the account, friends, leaderboards, and what goes to the server in
/// the background (scores, analytics, crash reports). Every answer arrives on the main thread, in a
/// later frame; the calls themselves never wait on the network.
/// </summary>
public interface IOnlineService
{
    /// <summary>Whether a server is set at all; without one every answer is "not signed in".</summary>
    bool IsConfigured { get; }
    bool IsSignedIn { get; }
    /// <summary>Whether this device has an account (it signs in by itself at start).</summary>
    bool HasAccount { get; }
    PlayerProfile Me { get; }
    string FriendCode { get; }

    /// <summary>Signs in, making the account on the first sign-in with <paramref name="displayName"/>.</summary>
    void SignIn(string displayName, Action<OnlineResult<PlayerProfile>> done);
    void GetLeaderboard(string board, bool friendsOnly, int limit, Action<OnlineResult<LeaderboardResponse>> done);
    void GetFriends(Action<OnlineResult<FriendsResponse>> done);
    void AddFriend(string friendCode, Action<OnlineResult<FriendEntry>> done);
    void RemoveFriend(string playerId, Action<OnlineResult<bool>> done);
    /// <summary>A player's "BestScore" (the player's own, or a friend's); -1 when none is stored.</summary>
    void GetBestScore(string playerId, Action<OnlineResult<long>> done);
    /// <summary>The progress the server holds for the player, the highest it was ever sent for each achievement.</summary>
    void GetAchievements(Action<OnlineResult<AchievementsResponse>> done);

    /// <summary>Queued, kept across restarts, sent when the server answers; the server keeps the highest.</summary>
    void PostScore(string board, long value);
    void LogEvent(string name, IReadOnlyDictionary<string, string> attributes = null);
    void ReportCrash(string version, string text);
}

/// <summary>No server: every online feature reports "not signed in"; nothing is kept or sent.</summary>
public sealed class NoOnlineService : IOnlineService
{
    public bool IsConfigured => false;
    public bool IsSignedIn => false;
    public bool HasAccount => false;
    public PlayerProfile Me => null;
    public string FriendCode => null;

    public void SignIn(string displayName, Action<OnlineResult<PlayerProfile>> done) => done?.Invoke(OnlineResult<PlayerProfile>.NotSignedIn);
    public void GetLeaderboard(string board, bool friendsOnly, int limit, Action<OnlineResult<LeaderboardResponse>> done) => done?.Invoke(OnlineResult<LeaderboardResponse>.NotSignedIn);
    public void GetFriends(Action<OnlineResult<FriendsResponse>> done) => done?.Invoke(OnlineResult<FriendsResponse>.NotSignedIn);
    public void AddFriend(string friendCode, Action<OnlineResult<FriendEntry>> done) => done?.Invoke(OnlineResult<FriendEntry>.NotSignedIn);
    public void RemoveFriend(string playerId, Action<OnlineResult<bool>> done) => done?.Invoke(OnlineResult<bool>.NotSignedIn);
    public void GetBestScore(string playerId, Action<OnlineResult<long>> done) => done?.Invoke(OnlineResult<long>.NotSignedIn);
    public void GetAchievements(Action<OnlineResult<AchievementsResponse>> done) => done?.Invoke(OnlineResult<AchievementsResponse>.NotSignedIn);
    public void PostScore(string board, long value) { }
    public void LogEvent(string name, IReadOnlyDictionary<string, string> attributes = null) { }
    public void ReportCrash(string version, string text) { }
}

/// <summary>
/// Work handed to the main thread from elsewhere (network answers): run at the start of the next
/// frame, in the order posted. An empty queue costs nothing per frame.
/// </summary>
public sealed class MainThreadDispatcher : IFrameSystem
{
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();

    public static MainThreadDispatcher Install(Engine engine)
    {
        var d = engine.GetOrCreate(static _ => new MainThreadDispatcher());
        engine.AddSystem(FramePhase.EarlyUpdate, d);
        return d;
    }

    /// <summary>From any thread.</summary>
    public void Post(Action action)
    {
        if (action != null) _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    public void Tick()
    {
        // Only what was there when the frame began: work posting work cannot hold the frame.
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Online answer handler failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

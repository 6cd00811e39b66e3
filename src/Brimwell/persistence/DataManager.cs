
namespace Brimwell.Persistence;

/// <summary>
/// Holds the player's game data while the game runs: loads it from the preferences on first use,
/// writes it back on save, and hands the best score to the backend when it has grown (or a login forces it).
/// Also keeps the friends shown by the two leaderboards and a pending push reward.
/// </summary>
public sealed class DataManager : IServiceReporter
{
    // Per flow, made on first use in it: each test builds its own; the game has one flow.
    static readonly FlowLocal<DataManager> s_instance = new();

    public static DataManager Instance => s_instance.Ref ??= new DataManager();

    /// <summary>Raised after the data have been written to the preferences; heard only by the running game's handlers.</summary>
    static readonly EngineEvent<Action> _dataApplied = new();
    public static event Action DataApplied { add => _dataApplied.Add(value); remove => _dataApplied.Remove(value); }

    static readonly Func<IReadOnlyList<string>> NoAchievements = () => Array.Empty<string>();
    static readonly FlowLocal<Func<IReadOnlyList<string>>> _achievementSharedIds = new(static () => NoAchievements);
    static readonly FlowLocal<Func<string>> _currentUserFacebookIdSource = new();
    static readonly FlowLocal<bool> _savedRoundAtStart = new();

    /// <summary>
    /// Where the achievement shared ids come from, in list order; none until the achievements fill it.
    /// </summary>
    public static Func<IReadOnlyList<string>> AchievementSharedIds
    {
        get => _achievementSharedIds.Value;
        set => _achievementSharedIds.Value = value ?? NoAchievements;
    }

    /// <summary>The user id of the current social-network login; set by the social-network integration. Empty when logged out.</summary>
    public static Func<string> CurrentUserFacebookIdSource { get => _currentUserFacebookIdSource.Value; set => _currentUserFacebookIdSource.Value = value; }

    public readonly Dictionary<string, LeaderboardData> facebookUserFriends = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LeaderboardData> leaderboardUserFriends = new(StringComparer.Ordinal);
    int previousBestScore;

    DataManager()
    {
        GameData = GetLocalData();
        TitleData = new TitleData();
        previousBestScore = GameData.BestScore;
    }

    /// <summary>Whether a saved round was on disk as the game started (set before it is read, which may remove it).</summary>
    public static bool SavedRoundAtStart { get => _savedRoundAtStart.Value; set => _savedRoundAtStart.Value = value; }

    /// <summary>
    /// A player with no data at all: both stores started from nothing (no file, no backup, nothing
    /// unreadable or damaged) and there was no saved round. Only such a player gets the first-start gift.
    /// </summary>
    public static bool IsNewPlayer =>
        GamePreferences.SecureStore.StartedEmpty && GamePreferences.PlainStore.StartedEmpty && !SavedRoundAtStart;

    /// <summary>Drops the instance and the seams, so the next use starts fresh (tests).</summary>
    internal static void ResetForTests()
    {
        s_instance.Value = null;
        SavedRoundAtStart = false;
        _dataApplied.Clear();
        _achievementSharedIds.Value = NoAchievements;
        CurrentUserFacebookIdSource = null;
    }

    public GameData GameData { get; set; }
    public TitleData TitleData { get; set; }
    public int? PushReward { get; set; }
    public bool SyncLocked { get; set; }

    /// <summary>A new <see cref="Persistence.GameData"/> from the preferences (loading the balance announces it).</summary>
    public GameData GetLocalData()
    {
        var data = new GameData(GamePreferences.GoldenBlocks)
        {
            BestScore = GamePreferences.BestScore,
            FirstStart = GamePreferences.FirstStart,
            TutorialGoldenBlocksCompleted = GamePreferences.TutorialGoldenBlocksCompleted,
        };
        var ids = AchievementSharedIds();
        for (int i = 0; i < ids.Count; i++) data.AchievementsProgress[ids[i]] = GamePreferences.GetAchievementProgress(ids[i]);
        return data;
    }

    /// <summary>Writes <paramref name="data"/> to the preferences, reports every completed achievement as unlocked, then raises <see cref="DataApplied"/>.</summary>
    public void ApplyData(GameData data)
    {
        if (data == null) return;
        GamePreferences.BestScore = data.BestScore;
        GamePreferences.FirstStart = data.FirstStart;
        GamePreferences.TutorialGoldenBlocksCompleted = data.TutorialGoldenBlocksCompleted;
        GamePreferences.GoldenBlocks = data.GoldenBlocks;
        var ids = AchievementSharedIds();
        for (int i = 0; i < ids.Count; i++)
        {
            string id = ids[i];
            data.AchievementsProgress.TryGetValue(id, out float progress);
            GamePreferences.SetAchievementProgress(id, progress);
            // Reported at every save: the services may have missed an earlier report.
            if (progress >= 100f) ServiceOutbox.Send(this, UnlockedReport, id, 0);
        }
        _dataApplied.Current?.Invoke();
    }

    /// <summary>
    /// Saves the data; the best score goes to the backend when it grew since last sent, or when forced.
    /// The backend gets the very value the store got, whatever the listeners of <see cref="DataApplied"/> do.
    /// </summary>
    public void SaveCurrentState(bool forceSync)
    {
        int best = GameData.BestScore;
        ApplyData(GameData);
        if (previousBestScore < best || forceSync)
        {
            previousBestScore = best;
            ServiceOutbox.Send(this, BestScoreReport, null, best);
        }
    }

    const int UnlockedReport = 0, BestScoreReport = 1;

    void IServiceReporter.Send(in ServiceReport r)
    {
        if (r.Kind == UnlockedReport) Services.GameServices.ReportAchievementUnlocked(r.Id);
        else Services.Backend.UpdateScore((int)r.Value);
    }

    /// <summary>The one way a score raises the best score: it becomes the best when higher.</summary>
    public int RaiseBestScore(int score)
    {
        if (score > GameData.BestScore) GameData.BestScore = score;
        return GameData.BestScore;
    }

    public bool IsBestScoreChanged() => previousBestScore < GameData.BestScore;

    /// <summary>A best score reported from outside: the higher one wins, then the state is saved.</summary>
    public void ApplyRemoteBestScore(int remoteBestScore, bool forceSync)
    {
        if (remoteBestScore > GameData.BestScore) GameData.BestScore = remoteBestScore;
        SaveCurrentState(forceSync);
    }

    /// <summary>An achievement percentage reported by the game services replaces the local one when higher.</summary>
    public void MergeAchievementProgress(string globalId, float percent)
    {
        if (globalId == null) return;
        if (!GameData.AchievementsProgress.TryGetValue(globalId, out float local) || percent > local)
            GameData.AchievementsProgress[globalId] = percent;
    }

    // ---- social-network friends ----

    public void AddFacebookData(FacebookData f)
    {
        if (f?.ID == null) return;
        if (facebookUserFriends.TryGetValue(f.ID, out var record)) record.LoadDataFromFacebookData(f);
        else facebookUserFriends.Add(f.ID, new LeaderboardData(f));
    }

    public void AddFacebookFriendScore(string facebookFriendID, int score)
    {
        if (facebookFriendID != null && facebookUserFriends.TryGetValue(facebookFriendID, out var record)) record.Score = score;
    }

    /// <summary>The friend must have been added.</summary>
    public int GetFacebookFriendScore(string facebookFriendID) => facebookUserFriends[facebookFriendID].Score;

    public List<string> GetFacebookFriendsIds() => new(facebookUserFriends.Keys);

    public List<LeaderboardData> GetFacebookPlayersLeaderboardData() => SortedByScore(facebookUserFriends);

    // ---- game-service players ----

    public void AddLeaderboardFriendData(LeaderboardData l)
    {
        if (l?.ID == null) return;
        leaderboardUserFriends[l.ID] = l;
    }

    /// <summary>The player must have been added.</summary>
    public int GetNativeFriendScore(string nativeFriendID) => leaderboardUserFriends[nativeFriendID].Score;

    public List<LeaderboardData> GetNativeServicePlayersLeaderboardData() => SortedByScore(leaderboardUserFriends);

    public string GetCurrentUserFacebookID() => CurrentUserFacebookIdSource?.Invoke() ?? "";

    static List<LeaderboardData> SortedByScore(Dictionary<string, LeaderboardData> map)
    {
        var list = new List<LeaderboardData>(map.Values);
        list.Sort(static (a, b) => b.Score.CompareTo(a.Score));
        return list;
    }
}

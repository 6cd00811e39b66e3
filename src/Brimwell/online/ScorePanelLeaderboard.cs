using System.Globalization;
using Brimwell.Persistence;

namespace Brimwell.Online;

/// <summary>
/// One source of the score panel's list: it makes an entry per player on its first refresh, keeps
/// them, and on every refresh sets their scores and ranks them (highest first, the first three with
/// their own decorations).
/// </summary>
public abstract class ScorePanelLeaderboard
{
    /// <summary>Raised when a refresh has finished (this source's listeners only).</summary>
    public event Action RefreshCompleted = delegate { };

    public readonly List<LeaderboardListItem> friends = new();
    /// <summary>Makes an entry object (the panel's template).</summary>
    public Func<LeaderboardListItem> leaderboardListItemPrefab;
    public bool IsLoading { get; protected set; }
    public bool IsInitialized => friends.Count > 0;
    /// <summary>Under the social sign-in only the first word of a name is shown.</summary>
    public virtual bool FirstNameOnly => false;
    /// <summary>Whether a player first seen after the first refresh gets an entry too.</summary>
    protected virtual bool AddsNewPlayers => false;

    public abstract void Refresh();
    public abstract void Init();
    public abstract void UpdateScores();
    public abstract List<LeaderboardData> GetData();
    public abstract int GetScore(string playerID);

    /// <summary>The common end of a refresh: entries made once, scores set, ranked, then the listeners told.</summary>
    protected void UpdateState()
    {
        if ((friends.Count == 0 || AddsNewPlayers) && leaderboardListItemPrefab != null)
        {
            var data = GetData();
            for (int i = 0; i < data.Count; i++)
            {
                if (friends.Exists(f => f.userID == data[i].ID)) continue;
                var item = leaderboardListItemPrefab();
                item.Setup(data[i], i, FirstNameOnly);
                item.GameObject.SetActive(false);
                friends.Add(item);
            }
        }
        foreach (var f in friends) f.UpdateScore(GetScore(f.userID));
        RankPlayers();
        IsLoading = false;
        RefreshCompleted();
    }

    /// <summary>By score, highest first; equal scores keep their order (a stable sort).</summary>
    public void RankPlayers()
    {
        if (friends.Count == 0) return;
        var ranked = new List<LeaderboardListItem>(friends);
        ranked.Sort((a, b) => a.listPosition.CompareTo(b.listPosition));
        int first = ranked[0].listPosition;
        var byScore = ranked.OrderByDescending(f => f.scoreValue).ToList();
        for (int i = 0; i < byScore.Count; i++)
        {
            byScore[i].UpdateFrame(i);
            byScore[i].listPosition = first + i;
        }
        friends.Clear();
        friends.AddRange(byScore);
    }

    /// <summary>Drops the entries (a changed friend list makes them anew).</summary>
    public void Clear()
    {
        foreach (var f in friends) GameObject.Destroy(f.GameObject);
        friends.Clear();
    }
}

/// <summary>
/// The friends of the social sign-in (the game server): the player and the friends, each friend's
/// "BestScore" read from the server one after another. A friend with no score there shows the score
/// last seen for them on this machine, or is hidden; the player never shows less than the local best.
/// </summary>
public sealed class FacebookLeaderboard : ScorePanelLeaderboard
{
    public readonly List<(string FacebookId, string PlayFabId)> playfabIds = new();
    int _friendsVersion = -1;

    public override bool FirstNameOnly => true;
    static DataManager Data => DataManager.Instance;

    public override void Refresh()
    {
        IsLoading = true;
        // Downloaded once a process, unless the friends changed since (a friend added in this run must show).
        if (friends.Count > 0 && _friendsVersion == FacebookManager.Instance.FriendsVersion) { UpdateState(); return; }
        if (friends.Count > 0) Clear();
        Init();
    }

    public override void Init()
    {
        _friendsVersion = FacebookManager.Instance.FriendsVersion;
        FacebookManager.Instance.LoadFriendsList(Continue);
    }

    void Continue()
    {
        var backend = PlayfabManager.Instance;
        if (backend.IsLoggedIn) LookUp();
        else backend.LoginWithFacebook(ok => { if (ok) LookUp(); else UpdateState(); });
    }

    void LookUp()
    {
        var ids = Data.GetFacebookFriendsIds();
        PlayfabManager.Instance.GetPlayFabIds(ids, pairs =>
        {
            if (pairs == null) { UpdateState(); return; }
            playfabIds.Clear();
            for (int i = 0; i < pairs.Count && i < ids.Count; i++)
                if (!string.IsNullOrEmpty(pairs[i].PlayFabId)) playfabIds.Add(pairs[i]);
            LoadScores(0);
        });
    }

    public override void UpdateScores() => LoadScores(0);

    // One request at a time, in order: the next waits for the answer before it.
    void LoadScores(int at)
    {
        while (at < playfabIds.Count && (string.IsNullOrEmpty(playfabIds[at].PlayFabId) || string.IsNullOrEmpty(playfabIds[at].FacebookId))) at++;
        if (at >= playfabIds.Count) { UpdateState(); return; }
        var pair = playfabIds[at];
        PlayfabManager.Instance.GetScore(pair.PlayFabId, s =>
        {
            StoreScore(pair.FacebookId, s);
            LoadScores(at + 1);
        });
    }

    public static void StoreScore(string facebookId, int s)
    {
        if (s == PlayfabManager.ScoreError) s = CachedScore(facebookId);
        if (facebookId == Data.GetCurrentUserFacebookID()) s = Math.Max(s, Data.GameData.BestScore);
        Data.AddFacebookFriendScore(facebookId, s);
        if (s != PlayfabManager.ScoreError) GamePreferences.PlainStore.SetInt(CacheKey(facebookId), s);
    }

    public static string CacheKey(string facebookId) => facebookId;
    public static int CachedScore(string facebookId) => GamePreferences.PlainStore.GetInt(CacheKey(facebookId), PlayfabManager.ScoreError);

    public override int GetScore(string playerID)
    {
        if (!Data.facebookUserFriends.TryGetValue(playerID, out var record)) return PlayfabManager.ScoreError;
        if (playerID == Data.GetCurrentUserFacebookID() && record.Score < Data.GameData.BestScore) record.Score = Data.GameData.BestScore;
        return record.Score;
    }

    public override List<LeaderboardData> GetData() => Data.GetFacebookPlayersLeaderboardData();
}

/// <summary>
/// The platform game services' leaderboard: on the desktop, this machine's own "BestScore" table
/// (each best score it reached, with the name of the profile that played).
/// </summary>
public sealed class NativeLeaderboard : ScorePanelLeaderboard
{
    public const int Limit = 10;
    static DataManager Data => DataManager.Instance;
    // The best score just set is a new row of this machine's table: it must show at once.
    protected override bool AddsNewPlayers => true;

    public override void Refresh()
    {
        IsLoading = true;
        if (friends.Count > 0) UpdateScores();
        else Init();
    }

    public override void Init() => Load();
    public override void UpdateScores() => Load();

    void Load()
    {
        var platform = DesktopServices.Platform;
        if (!platform.IsSignedIn) { UpdateState(); return; }
        foreach (var s in platform.LoadScores(PlayGamesServices.LeaderboardBestScoreId, Limit))
            Data.AddLeaderboardFriendData(new LeaderboardData(RowId(s), s.PlayerName, (int)Math.Min(int.MaxValue, s.Value)));
        UpdateState();
    }

    /// <summary>Every game's row is an entry of its own: the same profile appears once per best score it set.</summary>
    public static string RowId(LocalScore s) => s.PlayerId + "@" + s.At.ToString(CultureInfo.InvariantCulture);

    public override int GetScore(string playerID) =>
        Data.leaderboardUserFriends.TryGetValue(playerID, out var r) ? r.Score : PlayfabManager.ScoreError;

    public override List<LeaderboardData> GetData() => Data.GetNativeServicePlayersLeaderboardData();
}

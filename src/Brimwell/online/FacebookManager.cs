using Brimwell.Persistence;

namespace Brimwell.Online;

/// <summary>
/// The social sign-in. On the desktop the social network is the game server: logging in signs in to
/// the server (making this device's account on the first sign-in), the friends are the server's
/// friends, pictures are drawn from the player's id, and an invitation copies the player's friend code
/// to the clipboard. The operations and their callbacks are those of a social login.
/// </summary>
public sealed class FacebookManager
{
    public const string PlaceMainMenu = "Main Menu", PlaceScorePanel = "Score Panel", PlaceOptions = "Options";

    static readonly FlowLocal<FacebookManager> s_instance = new();
    public static FacebookManager Instance => s_instance.Ref ??= new FacebookManager();

    /// <summary>Raised after a sign-in and after a sign-out (on this game's flow only).</summary>
    public event Action OnLoggedIn, OnLogOut;

    /// <summary>The friends changed (one added or removed): the friends' leaderboard downloads again.</summary>
    public int FriendsVersion { get; private set; }

    /// <summary>The server was configured and did not answer the last time it was asked.</summary>
    public bool LastOffline { get; private set; }

    void Heard(OnlineStatus status) => LastOffline = Online.IsConfigured && status == OnlineStatus.Offline;

    static IOnlineService Online => Services.Online;

    public bool IsInitialized => Online.IsConfigured;
    public bool IsLoggedIn => Online.IsSignedIn;
    public string CurrentUserId => Online.Me?.Id ?? "";

    /// <summary>The settings file's key for the player's name (a string entry in preferences.json).</summary>
    public const string PlayerNameKey = "PlayerName";

    /// <summary>The name a new account takes: the one in the settings file, else the local profile's.</summary>
    public static string LocalProfileName()
    {
        string n = GamePreferences.PlainStore.GetString(PlayerNameKey, "");
        if (string.IsNullOrWhiteSpace(n)) n = Environment.UserName;
        if (string.IsNullOrWhiteSpace(n)) return "Player";
        n = n.Trim();
        if (n.Length > 20) n = n[..20];
        return char.ToUpperInvariant(n[0]) + n[1..];
    }

    public void OnFacebookLogin(Button button, string loginPlace, Action onLoggedInCallback)
    {
        if (IsLoggedIn) return;
        Online.SignIn(LocalProfileName(), r =>
        {
            Heard(r.Status);
            if (!r.Ok || !IsLoggedIn)
            {
                Brimwell.Core.AnalyticsManager.Instance.FacebookConnected(loginPlace, false);
                Log.Info($"Sign-in failed: {r.Status} {r.Message}");
                return;
            }
            if (button != null) button.GameObject.SetActive(false);
            Brimwell.Core.AnalyticsManager.Instance.FacebookConnected(loginPlace, true);
            MergeServerAchievements();
            OnLoggedIn?.Invoke();
            onLoggedInCallback?.Invoke();
        });
    }

    /// <summary>The account belongs to this device and has no sign-out; the event only lets listeners refresh.</summary>
    public void OnFacebookLogout()
    {
        if (!IsLoggedIn) return;
        OnLogOut?.Invoke();
    }

    /// <summary>Copies the player's friend code to the clipboard; false when there is none or the clipboard refused it.</summary>
    public bool InviteFriends()
    {
        string code = Online.FriendCode;
        return !string.IsNullOrEmpty(code) && DesktopServices.Clipboard.SetText(code);
    }

    public static void LoadPlayerPicture(UIImage playerAvatar, string userID)
    {
        if (playerAvatar == null || playerAvatar.Sprite == null) return; // the placeholder gives the size
        playerAvatar.Sprite = AvatarPainter.For(userID == "me" ? Instance.CurrentUserId : userID);
    }

    /// <summary>The player and the friends into the server-data store, then <paramref name="callback"/> (also on failure).</summary>
    public void LoadFriendsList(Action callback)
    {
        var me = Online.Me;
        if (me != null) DataManager.Instance.AddFacebookData(new FacebookData { ID = me.Id, Name = me.Name });
        Online.GetFriends(r =>
        {
            Heard(r.Status);
            if (r.Ok && r.Value?.Friends != null)
                foreach (var f in r.Value.Friends)
                    if (f?.Player?.Id != null && f.Player.Name != null) DataManager.Instance.AddFacebookData(new FacebookData { ID = f.Player.Id, Name = f.Player.Name });
            callback?.Invoke();
        });
    }

    /// <summary>
    /// The server's progress merges into the game's: each achievement takes the higher of the two, so
    /// progress made on this machine while offline, or kept by the server, is never lost.
    /// </summary>
    public void MergeServerAchievements(Action done = null) => Online.GetAchievements(r =>
    {
        Heard(r.Status);
        if (r.Ok && r.Value?.Items != null)
            foreach (var a in r.Value.Items)
                if (a?.Id != null && double.IsFinite(a.Progress)) DataManager.Instance.MergeAchievementProgress(a.Id, (float)Math.Clamp(a.Progress, 0, 100));
        done?.Invoke();
    });

    public void AddFriend(string code, Action<OnlineResult<FriendEntry>> done) => Online.AddFriend(code, r =>
    {
        if (r.Ok) FriendsVersion++;
        done?.Invoke(r);
    });

    internal static void ResetForTests() => s_instance.Value = null;
}

/// <summary>The backend (the game server): "BestScore" in each player's data, friends mapped to server accounts.</summary>
public sealed class PlayfabManager
{
    public const string BestScoreFieldKey = ServerBoards.BestScore;
    public const int ScoreError = -1;

    static readonly FlowLocal<PlayfabManager> s_instance = new();
    public static PlayfabManager Instance => s_instance.Ref ??= new PlayfabManager();

    static IOnlineService Online => Services.Online;

    public bool IsLoggedIn => Online.IsSignedIn;
    public string CurrentPlayFabId => Online.Me?.Id ?? "";

    /// <summary>Signed in already: true. Otherwise signs in; the server's best score is taken when higher, then saved with a forced sync.</summary>
    public void LoginWithFacebook(Action<bool> loginStateCallback)
    {
        if (IsLoggedIn) { loginStateCallback?.Invoke(true); return; }
        if (!Online.HasAccount) { loginStateCallback?.Invoke(false); return; }
        Online.SignIn(null, r =>
        {
            if (!r.Ok) { loginStateCallback?.Invoke(false); return; }
            GetScore(CurrentPlayFabId, s =>
            {
                DataManager.Instance.ApplyRemoteBestScore(s, true);
                loginStateCallback?.Invoke(true);
            });
        });
    }

    /// <summary>On the server a friend's id is the account id: the pairs map each id to itself.</summary>
    public void GetPlayFabIds(List<string> friendIds, Action<List<(string FacebookId, string PlayFabId)>> callback)
    {
        if (!IsLoggedIn || friendIds == null || friendIds.Count == 0) { callback?.Invoke(null); return; }
        var pairs = new List<(string, string)>(friendIds.Count);
        foreach (var id in friendIds) pairs.Add((id, id));
        callback?.Invoke(pairs);
    }

    public void GetScore(string playFabId, Action<int> callback)
    {
        if (!IsLoggedIn) { callback?.Invoke(ScoreError); return; }
        Online.GetBestScore(playFabId, r => callback?.Invoke(r.Ok && r.Value >= 0 ? (int)Math.Min(int.MaxValue, r.Value) : ScoreError));
    }

    public void UpdateScore(int score)
    {
        if (IsLoggedIn) Online.PostScore(BestScoreFieldKey, score);
    }

    internal static void ResetForTests() => s_instance.Value = null;
}

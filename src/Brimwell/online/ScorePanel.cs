/*
 * Shows the scores at once and fills the ranking only when the window's opening animation has
 * ended. Show runs Opened, which subscribes to the events and picks the buttons by the game's
 * state; WindowShown then leads to ShowCompleted, which posts the best score and calls
 * SetupLeaderboard. That picks a source, the server's friends or the local platform, and refreshes
 * it; RefreshCompleted takes over its rows, and Layout and Cull place them. The sources own the
 * rows and the panel only borrows them, moving them between the content and a hidden container.
 * Hide removes the subscriptions, so each opening starts with fresh ones.
 */
using System.Numerics;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Screens;
using Brimwell.Session;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Online;

/// <summary>
/// The end of a game: the last and the best score and, below them, the ranked list of the friends of
/// the server sign-in, or, without a sign-in, this machine's own best scores with a clear "not signed
/// in" line. After a lost game it offers a new game and the way home; from the menu only its close button.
/// </summary>
public sealed class ScorePanel : Behaviour, IGameOverOffer
{
    public const string TitleTerm = "ScorePanel/Title", ScoreTerm = "Counters/Scorelabel", HighScoreTerm = "Counters/HighScoreLabel";
    public const string LoadingTerm = "ScorePanel/Loading", NotSignedInTerm = "ScorePanel/NotSignedIn", NoConnectionTerm = "ScorePanel/NoConnection";
    public const string PlayGamesTerm = "Dialog/PlayGamesText", SignInTerm = "ScorePanel/SignIn", ServiceName = "Brimwell";
    public const int ScrollAbove = 4;
    public const float ScrollInset = 160, FixedInset = 20, RowStep = LeaderboardListItem.Height + 8;
    /// <summary>
    /// RowStep is 62 + 8 = 70, so the view is 350 high and holds five whole rows.
    /// </summary>
    const float W = 760, H = 640, ViewW = 660, ViewH = 5 * RowStep;

    public TextLabel playerScore, playerHighScore;
    public LocalizedLabel playerScoreText, playerHighScoreText;
    public UIImage playerAvatar;
    public ScrollArea liderboard;
    public Transform content, container;
    public readonly List<LeaderboardListItem> leaderboardListItems = new();
    public ScorePanelLeaderboard currentLeaderboard;
    public readonly FacebookLeaderboard facebookLeaderboard = new();
    public readonly NativeLeaderboard nativeLeaderboard = new();
    public Button facebookLogin, _inviteButton, signIn, closeButton, restartButton, backToMainMenuButton;
    public GameObject completeTextObjects, nativeServiceError, noInternetConnectionMessage, notSignedIn;
    public TextLabel nativeServiceErrorText;
    public Window window;
    /// <summary>The content's bottom inset: 160 for a scrolling list, 20 for a fixed one.</summary>
    public float BottomInset { get; private set; } = FixedInset;

    /// <summary>
    /// Assigned from outside after Build. Each use checks for null, so the panel also works where
    /// some of these are absent.
    /// </summary>
    public GameManager gameManager;
    public UIController uiController;
    public GUIController gui;
    public Animator guiAnimator;
    public AchievementsManager achievements;
    public PlayGamesServices playGames;
    public GamingNetwork gamingNetwork;

    /// <summary>
    /// Kept in fields so that the delegate removed is the one that was added; a lambda written
    /// again at the removal would not match.
    /// </summary>
    readonly Action _onLoggedIn, _refreshCompleted, _shown;
    bool _subscribed;

    public ScorePanel()
    {
        // A sign-in while the panel is open chooses the source anew, which moves the list over to
        // the friends.
        _onLoggedIn = () => { UpdateFacebookElements(); SetupLeaderboard(); };
        _refreshCompleted = RefreshCompleted;
        _shown = ShowCompleted;
    }

    public bool IsShown => window != null && window.IsOpen;
    public bool IsLoadingShown => completeTextObjects.ActiveSelf;
    /// <summary>Rows on the list (a row with no score is not), whether or not scrolled into view.</summary>
    public int VisibleEntries { get { int n = 0; foreach (var e in leaderboardListItems) if (e.isListed) n++; return n; } }

    static bool IsConnected => !FacebookManager.Instance.LastOffline;

    // ---- showing ----

    public void Show()
    {
        GameObject.SetActive(true);
        // Must come before window.Show, because it subscribes to WindowShown, and the list is set
        // up only from that event.
        Opened();
        window.Show();
    }

    /// <summary>From the main menu: the ranking with only the close button.</summary>
    public void ShowFromMenu()
    {
        // Opened, run by Show, sets this button again from the game's state, so its choice is the
        // one that stands.
        EnableCloseButton(true);
        Show();
    }

    public void Hide() => Hide(false);

    public void Hide(bool deactivateTint)
    {
        // An inactive panel has nothing to close, so a second Hide, or one before any Show, does
        // nothing.
        if (!GameObject.ActiveSelf) return;
        Unsubscribe();
        window.Hide();
    }

    public void Hide(Action callback)
    {
        // The callback runs first, while the panel is still open and subscribed; null is accepted.
        callback?.Invoke();
        Hide(false);
    }

    public void EnableCloseButton(bool enable) => closeButton.GameObject.SetActive(enable);

    void Opened()
    {
        // Show may be called again without a Hide between; the flag keeps the handlers from being
        // added twice and so running twice for one event.
        if (!_subscribed)
        {
            FacebookManager.Instance.OnLoggedIn += _onLoggedIn;
            window.WindowShown += _shown;
            _subscribed = true;
        }
        int best = DataManager.Instance.GameData.BestScore;
        UpdateFacebookElements();
        // The UI controller's answer counts when there is one, and the game manager's otherwise.
        // With neither, the panel behaves as if opened from the menu.
        bool gameOver = uiController != null ? uiController.IsGameOver() : gameManager != null && gameManager.IsGameOver();
        if (gameOver)
        {
            // The achievements get the best score before the save, so that progress they record
            // from it is already there when the state is written.
            achievements?.UpdateHighScore(best);
            DataManager.Instance.SaveCurrentState(false);
            restartButton.GameObject.SetActive(true);
            backToMainMenuButton.GameObject.SetActive(true);
            closeButton.GameObject.SetActive(false);
            if (gameManager != null)
            {
                var a = gameManager.AnalyticsData;
                // The report reads the session's counters, so the reset has to follow it; the
                // other way round it would send cleared values.
                Brimwell.Session.SessionAnalytics.GameEnded(GamePreferences.LastScore, a);
                a.ResetAll();
            }
        }
        else
        {
            restartButton.GameObject.SetActive(false);
            backToMainMenuButton.GameObject.SetActive(false);
            closeButton.GameObject.SetActive(true);
        }
        noInternetConnectionMessage.SetActive(!IsConnected);
        playerScoreText.SetArgs(GamePreferences.LastScore);
        playerHighScoreText.SetArgs(best);
        _inviteButton.GameObject.SetActive(false);
    }

    /// <summary>The show animation has ended: the best score goes to the leaderboard, the list is set up.</summary>
    public void ShowCompleted()
    {
        // PlayGamesServices ignores a score no higher than the last one posted, so opening the
        // panel again with the same best sends nothing new. Flush only hands the score to the
        // outbox.
        playGames?.PostScoreToLeaderboard(DataManager.Instance.GameData.BestScore);
        playGames?.Flush();
        // The list below reads what was just posted.
        ServiceOutbox.Drain();
        SetupLeaderboard();
    }

    public void UpdateBestScorePanel() => playerHighScoreText.SetArgs(DataManager.Instance.GameData.BestScore);

    void UpdateFacebookElements()
    {
        var fb = FacebookManager.Instance;
        bool signedIn = fb.IsLoggedIn;
        // The sign-in button needs an initialized service as well; without one, only the "not
        // signed in" line shows.
        facebookLogin.GameObject.SetActive(!signedIn && fb.IsInitialized);
        notSignedIn.SetActive(!signedIn);
        // Signed in, the picture is asked for as "me"; otherwise by the local profile's id, with
        // an empty string when there is none.
        FacebookManager.LoadPlayerPicture(playerAvatar, signedIn ? "me" : DesktopServices.Platform.PlayerId ?? "");
    }

    // ---- the list ----

    public void SetupLeaderboard()
    {
        UpdateFacebookElements();
        noInternetConnectionMessage.SetActive(!IsConnected);
        // The server sign-in wins over the local platform when both are signed in. With neither,
        // the list is emptied and the sign-in button offered; the null source makes
        // RefreshCompleted return early if an older refresh still ends.
        if (FacebookManager.Instance.IsLoggedIn) Swap(facebookLeaderboard);
        else if (DesktopServices.Platform.IsSignedIn) Swap(nativeLeaderboard);
        else
        {
            ClearList();
            currentLeaderboard = null;
            nativeServiceError.SetActive(true);
            signIn.GameObject.SetActive(true);
            nativeServiceErrorText.Text = Localization.Get(PlayGamesTerm, ServiceName);
            completeTextObjects.SetActive(false);
            return;
        }
        // A refresh under way is left to finish, since starting another would add the handler a
        // second time. The handler is added before Refresh so that a source which completes inside
        // the call is heard too.
        if (!currentLeaderboard.IsLoading)
        {
            currentLeaderboard.RefreshCompleted += _refreshCompleted;
            currentLeaderboard.Refresh();
        }
    }

    void Swap(ScorePanelLeaderboard source)
    {
        nativeServiceError.SetActive(false);
        signIn.GameObject.SetActive(false);
        // With the same source the present rows stay visible while it refreshes; the loading line
        // appears only when the source changes.
        if (currentLeaderboard == source) return;
        ClearList();
        currentLeaderboard = source;
        completeTextObjects.SetActive(true);
    }

    /// <summary>
    /// Gives the rows back without destroying them: they still belong to their source, and
    /// RefreshCompleted can put them on the list again after a later swap.
    /// </summary>
    void ClearList()
    {
        foreach (var e in leaderboardListItems)
        {
            e.Transform.SetParent(container, false);
            e.isListed = false;
            e.GameObject.SetActive(false);
        }
        leaderboardListItems.Clear();
    }

    void RefreshCompleted()
    {
        var source = currentLeaderboard;
        if (source == null) return;
        // The handler serves one refresh. SetupLeaderboard adds it each time, so leaving it here
        // would make the calls pile up.
        source.RefreshCompleted -= _refreshCompleted;
        // A source that made its entries anew (the friends changed) has dropped the old ones.
        leaderboardListItems.RemoveAll(e => !source.friends.Contains(e));
        noInternetConnectionMessage.SetActive(!IsConnected);
        foreach (var f in source.friends)
        {
            // A row whose score is ScoreError stays in the list but is not listed, so Layout gives
            // it no place and Cull leaves it inactive.
            f.isListed = f.scoreValue != PlayfabManager.ScoreError;
            f.GameObject.SetActive(f.isListed);
            // Rows kept from the last refresh are already under the content; only new ones are
            // moved there.
            if (!leaderboardListItems.Contains(f))
            {
                f.Transform.SetParent(content, false);
                leaderboardListItems.Add(f);
            }
        }
        Layout();
        completeTextObjects.SetActive(false);
    }

    /// <summary>Shown rows top down by their place; more than four scroll, with room below the last.</summary>
    void Layout()
    {
        // Rows with equal places may come out in either order, as List.Sort is not stable.
        leaderboardListItems.Sort((a, b) => a.listPosition.CompareTo(b.listPosition));
        int shown = 0;
        foreach (var e in leaderboardListItems)
        {
            if (!e.isListed) continue;
            // Places are counted over listed rows only, so an unlisted one leaves no gap. The
            // centres lie at -35, -105, -175 and so on, measured down from the top of the content.
            e.Transform.LocalPosition = new Vector3(0, -RowStep / 2 - shown * RowStep, 0);
            shown++;
        }
        // Four rows make a content of 4 * 70 + 20 = 300, which fits the 350 view and stays fixed.
        // Five make 5 * 70 + 160 = 510, which scrolls by up to 160.
        bool scroll = shown > ScrollAbove;
        BottomInset = scroll ? ScrollInset : FixedInset;
        liderboard.Vertical = scroll;
        liderboard.ContentSize = new Vector2(ViewW, shown * RowStep + BottomInset);
        // Every refresh returns the list to its top, so an offset from a longer list cannot leave
        // a shorter one out of view.
        liderboard.ScrollOffset = Vector2.Zero;
        Cull();
    }

    // No clipping on a canvas: a row scrolled out of the view is not drawn.
    void Cull()
    {
        float offset = liderboard.ScrollOffset.Y;
        foreach (var e in leaderboardListItems)
        {
            if (!e.isListed) continue;
            // The distance from the view's top edge down to the row's top. A row is drawn while
            // less than half a step, 35, sticks out. Scrolled by 40, the first row has top -40 and
            // is hidden, while the sixth has 350 - 40 = 310 and ends at 380, under the limit of
            // 385, so it shows.
            float top = -e.Transform.LocalPosition.Y - RowStep / 2 - offset;
            bool inView = top > -RowStep / 2 && top + RowStep < ViewH + RowStep / 2;
            if (e.GameObject.ActiveSelf != inView) e.GameObject.SetActive(inView);
        }
    }

    /// <summary>
    /// Starts at a value that differs from the resting offset 0, so the first check with rows
    /// present always culls.
    /// </summary>
    float _lastOffset = -1;

    protected override void LateUpdate()
    {
        if (liderboard == null || leaderboardListItems.Count == 0) return;
        float o = liderboard.ScrollOffset.Y;
        // Culling goes through all the rows, so it is done only when the offset has moved; Layout
        // calls Cull itself after placing them.
        if (o == _lastOffset) return;
        _lastOffset = o;
        Cull();
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        FacebookManager.Instance.OnLoggedIn -= _onLoggedIn;
        window.WindowShown -= _shown;
        // Also lets go of a refresh still running, so that its end does not lay out a closed
        // panel.
        if (currentLeaderboard != null) currentLeaderboard.RefreshCompleted -= _refreshCompleted;
        _subscribed = false;
    }

    // ---- buttons ----

    public void OnConnectFacebook(Button button) => FacebookManager.Instance.OnFacebookLogin(button, FacebookManager.PlaceScorePanel, null);

    public void OnInviteFacebookFriends() => FacebookManager.Instance.InviteFriends();

    public void OnSignInButton()
    {
        completeTextObjects.SetActive(true);
        signIn.GameObject.SetActive(false);
        nativeServiceError.SetActive(false);
        // The result is not looked at, because SetupLeaderboard reads the sign-in state itself:
        // after a failure it brings back the message and the button, after a success it loads the
        // list.
        gamingNetwork?.Load(ok => SetupLeaderboard());
    }

    void OnRestart()
    {
        // The panel closes first, then the flow is told to restart; without an animator it only
        // closes.
        Hide();
        guiAnimator?.SetTrigger(FlowTriggers.Restart);
    }

    void OnHome()
    {
        // With a GUI controller, closing the panel is left to it as part of the way home.
        if (gui != null) gui.HideLiderboardFromMenu(true);
        else Hide();
    }

    void OnClose()
    {
        Hide();
        EnableCloseButton(false);
    }

    // ---- building ----

    public static ScorePanel Build(DialogLayer layer, SoundController sound)
    {
        const int order = 0;
        var root = DialogBuilder.DialogRoot("ScorePanel");
        var panel = DialogBuilder.Frame(root, W, H, order);
        var p = root.AddComponent<ScorePanel>();
        var t = panel.Transform;
        DialogBuilder.Title(t, G.IconTrophy, TitleTerm, W, H, order);

        // The player's picture and the two scores.
        var me = new GameObject("PlayerAvatar", t);
        me.Transform.LocalPosition = new Vector3(-W / 2 + 90, H / 2 - 128, 0);
        p.playerAvatar = DialogBuilder.Image(me, G.IconInfo, new Vector2(72, 72), order + 3);
        p.playerAvatar.Sprite = AvatarPainter.For("");
        p.playerAvatar.RaycastTarget = false;
        p.playerScore = DialogBuilder.Label(t, "PlayerScore", new Vector2(-W / 2 + 150, H / 2 - 110), 32, DialogBuilder.InkColor, order + 3, TextAlign.Left, new Vector2(300, 40));
        p.playerScoreText = LocalizedLabel.Bind(p.playerScore, ScoreTerm, 0);
        p.playerHighScore = DialogBuilder.Label(t, "PlayerHighScore", new Vector2(-W / 2 + 150, H / 2 - 150), 32, DialogBuilder.InkColor, order + 3, TextAlign.Left, new Vector2(300, 40));
        p.playerHighScoreText = LocalizedLabel.Bind(p.playerHighScore, HighScoreTerm, 0);
        p.facebookLogin = DialogBuilder.WideButton(t, "SignInToServer", SignInTerm, new Vector2(W / 2 - 150, H / 2 - 130), 230, order + 3);
        p.facebookLogin.OnClick += () => p.OnConnectFacebook(p.facebookLogin);
        // Takes the same spot as the server sign-in button, so the two must not be active
        // together.
        p._inviteButton = DialogBuilder.WideButton(t, "Invite", "Friends/Invite", new Vector2(W / 2 - 150, H / 2 - 130), 230, order + 3);
        p._inviteButton.OnClick += p.OnInviteFacebookFriends;
        p._inviteButton.GameObject.SetActive(false);

        // The status lines, one at a time, over the list.
        p.notSignedIn = Line(t, "NotSignedIn", NotSignedInTerm, H / 2 - 196, order, out _);
        p.noInternetConnectionMessage = Line(t, "NoConnection", NoConnectionTerm, H / 2 - 196, order, out _);
        // Moved from the line's usual height down to -190, just above the bottom buttons, because
        // a player can be both offline and not signed in, and the two lines would overlap.
        p.noInternetConnectionMessage.Transform.LocalPosition = new Vector3(0, -H / 2 + 130, 0);

        // The list: a view that scrolls its content, and a hidden holder for rows not on show.
        var view = new GameObject("Leaderboard", t);
        view.Transform.LocalPosition = new Vector3(0, H / 2 - 220, 0);
        var viewImg = DialogBuilder.Image(view, G.PanelDark, new Vector2(ViewW, ViewH), order + 2);
        // Fully transparent: the view gives the list its area without painting over the frame.
        viewImg.Color = new Color(1, 1, 1, 0f);
        // The pivot is at the middle of the top edge, which matches Layout and Cull measuring rows
        // downwards from the top.
        viewImg.Pivot = new Vector2(0.5f, 1f);
        p.liderboard = view.AddComponent<ScrollArea>();
        p.liderboard.ViewSize = new Vector2(ViewW, ViewH);
        var contentGo = new GameObject("Content", view.Transform);
        p.content = contentGo.Transform;
        p.liderboard.Content = p.content;
        p.liderboard.Vertical = false;
        var holder = new GameObject("Container", root.Transform);
        holder.SetActive(false);
        p.container = holder.Transform;
        int rowOrder = order + 3;
        Transform rowParent = p.container;
        // The sources exist before the panel has any objects, so they get their way to make rows
        // here. New rows start in the hidden container, and RefreshCompleted moves them to the
        // content.
        p.facebookLeaderboard.leaderboardListItemPrefab = () => LeaderboardListItem.Build(rowParent, rowOrder);
        p.nativeLeaderboard.leaderboardListItemPrefab = () => LeaderboardListItem.Build(rowParent, rowOrder);

        p.completeTextObjects = Line(t, "Loading", LoadingTerm, H / 2 - 300, order, out _);
        // No term is given, because SetupLeaderboard writes this text itself with the service's
        // name in it.
        p.nativeServiceError = Line(t, "NativeServiceError", null, H / 2 - 280, order, out p.nativeServiceErrorText);
        p.signIn = DialogBuilder.WideButton(t, "SignIn", SignInTerm, new Vector2(0, H / 2 - 360), 300, order + 3);
        p.signIn.OnClick += p.OnSignInButton;

        // A lost game: a new one, or home; from the menu: close.
        p.restartButton = DialogBuilder.WideButton(t, "Restart", "Menu/Restart", new Vector2(-150, -H / 2 + 60), 260, order + 3);
        p.restartButton.OnClick += p.OnRestart;
        p.backToMainMenuButton = DialogBuilder.WideButton(t, "Home", "ScorePanel/Home", new Vector2(150, -H / 2 + 60), 260, order + 3);
        p.backToMainMenuButton.OnClick += p.OnHome;
        p.closeButton = DialogBuilder.CornerClose(t, W, H, order + 4);
        p.closeButton.OnClick += p.OnClose;

        p.completeTextObjects.SetActive(false);
        p.nativeServiceError.SetActive(false);
        p.noInternetConnectionMessage.SetActive(false);
        p.signIn.GameObject.SetActive(false);
        p.window = DialogBuilder.AddWindow(root, panel, layer, p.restartButton);
        p.window.sound = sound;
        // The back key: home after a lost game, else the close button's way.
        p.window.back = () => { if (p.backToMainMenuButton.GameObject.ActiveSelf) p.OnHome(); else p.OnClose(); };
        // The panel starts inactive, which is also the state in which Hide does nothing until the
        // first Show.
        root.SetActive(false);
        return p;
    }

    static GameObject Line(Transform panel, string name, string term, float y, int order, out TextLabel label)
    {
        label = DialogBuilder.Label(panel, name, new Vector2(0, y), 26, DialogBuilder.InkColor, order + 3, TextAlign.Center, new Vector2(W - 100, 64), TextFit.Wrap);
        // With a null term the label stays unbound, and its text is up to the caller.
        if (term != null) LocalizedLabel.Bind(label, term);
        return label.GameObject;
    }
}

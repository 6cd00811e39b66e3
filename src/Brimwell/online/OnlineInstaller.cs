using System.Numerics;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Online;

/// <summary>
/// The online services: the score panel after a lost game (built before the continue dialog, which
/// leads to it), then the achievements fed by the board, the session and the HUD, the game services
/// and leaderboards, the sign-in with the friends, the unlock toast and the achievements list, the
/// reminders, and the two door buttons that open the lists.
/// </summary>
public static class OnlineInstaller
{
    /// <summary>Beside the settings button on the door (world units).</summary>
    public static readonly Vector3 FriendsAt = new(-2.5f, -3.2f, 0), AchievementsAt = new(2.5f, -3.2f, 0);

    public sealed class Parts
    {
        public AchievementsData Data;
        public AchievementsManager Achievements;
        public PlayGamesServices PlayGames;
        public GamingNetwork GamingNetwork;
        public AchievementToast Toast;
        public AchievementsWindow AchievementsWindow;
        public FriendsWindow Friends;
        public LocalNotificationManager Notifications;
        public SocialManager Social;
        public ReviewManager Review;
        public Button FriendsButton, AchievementsButton;
    }

    public static ScorePanel InstallScorePanel(GameScene s)
    {
        var panel = ScorePanel.Build(s.Dialogs.Layer, s.Sound);
        panel.gameManager = s.Game;
        panel.uiController = s.Ui;
        panel.gui = s.Gui;
        panel.guiAnimator = s.Flow;
        return panel;
    }

    public static Parts Install(GameScene s, string dataDir)
    {
        var p = new Parts();
        try { p.Data = AchievementsData.Load(Path.Combine(dataDir, AchievementsData.FileName)); }
        catch (InvalidDataException e) { Log.Error(e.Message + "; the game runs without achievements"); }

        if (p.Data != null)
        {
            var ids = new List<string>();
            foreach (var a in p.Data.achievements) ids.Add(a.platformSharedId);
            DataManager.AchievementSharedIds = () => ids;
            // Every entry exists before play, so progress in play only overwrites.
            var progress = DataManager.Instance.GameData.AchievementsProgress;
            foreach (var id in ids) if (!progress.ContainsKey(id)) progress[id] = GamePreferences.GetAchievementProgress(id);

            p.Achievements = new AchievementsManager(p.Data);
            if (s.Game != null) s.Game.achievementsManager = p.Achievements;
            if (s.Ui != null) s.Ui.achievements = p.Achievements;
            if (s.Board != null)
            {
                s.Board.achievements = p.Achievements;
                s.Board.roundAchievements = p.Achievements;
                s.Board.bonusAchievements = p.Achievements;
            }
        }
        p.PlayGames = new PlayGamesServices(p.Data);
        if (Engine.Current != null) ServiceOutbox.Of(Engine.Current);
        if (s.Board != null) s.Board.leaderboards = p.PlayGames;
        if (s.Ui != null) s.Ui.leaderboard = p.PlayGames;

        // This machine's profile signs in at start, and what it holds merges in.
        p.GamingNetwork = new GamingNetwork();
        p.GamingNetwork.Load(null);

        var social = FacebookManager.Instance;
        DataManager.CurrentUserFacebookIdSource = () => social.CurrentUserId;
        // The sign-in of an account made on an earlier run happens by itself at start: its progress merges then.
        if (Services.Online is ServerConnection server) server.SignedIn += _ => social.MergeServerAchievements();

        var panel = s.ScorePanel;
        if (panel != null)
        {
            panel.achievements = p.Achievements;
            panel.playGames = p.PlayGames;
            panel.gamingNetwork = p.GamingNetwork;
        }

        var layer = s.Dialogs.Layer;
        if (p.Data != null)
        {
            p.Toast = AchievementToast.Build(p.Data);
            p.AchievementsWindow = AchievementsWindow.Build(layer, s.Sound, p.Data);
        }
        p.Friends = FriendsWindow.Build(layer, s.Sound);

        p.Notifications = new LocalNotificationManager();
        if (s.Goals != null) s.Goals.notifications = p.Notifications;

        p.Social = new SocialManager { settings = SocialSettings.Load(Path.Combine(dataDir, SocialSettings.FileName)) };
        p.Review = new ReviewManager
        {
            _sessionsForReview = p.Social.settings.sessionsForReview,
            _unlockedAchievemensForReview = p.Social.settings.unlockedAchievemensForReview,
            _scoresInSessionForReview = p.Social.settings.scoresInSessionForReview,
            social = p.Social,
            showScorePanel = panel != null ? panel.Show : null,
        };
        var achievements = p.Achievements;
        if (achievements != null) p.Review.unlockedAchievements = achievements.GetUnlockedAchievementsNumber;

        ConnectSettings(s, p);
        if (s.Door != null)
        {
            var leaves = ScreenFlowInstaller.DoorLeaves(s.Door);
            var friends = p.Friends;
            p.FriendsButton = DialogBuilder.DoorRoundButton(leaves, "Friends", G.IconLeaderboard, FriendsAt, friends.Show);
            if (p.AchievementsWindow != null)
            {
                var list = p.AchievementsWindow;
                p.AchievementsButton = DialogBuilder.DoorRoundButton(leaves, "Achievements", G.IconTrophy, AchievementsAt, list.Show);
            }
        }
        return p;
    }

    /// <summary>The settings' sign-in button: "Connect" signs in; signed in, it names the player and opens the friends.</summary>
    static void ConnectSettings(GameScene s, Parts p)
    {
        var settings = s.Dialogs?.Settings;
        if (settings?.logoutButton == null) return;
        var social = FacebookManager.Instance;
        settings.logoutButton.GameObject.SetActive(true);
        settings.signInStateText = () => social.IsLoggedIn
            ? Localization.Get(FriendsWindow.SignedInShortTerm, Services.Online.Me?.Name ?? "")
            : Localization.Get(social.IsInitialized ? SettingsDialog.ConnectTerm : FriendsWindow.OfflineTerm);
        settings.logoutButton.OnClick += () =>
        {
            if (social.IsLoggedIn || !social.IsInitialized) p.Friends.Show();
            else social.OnFacebookLogin(null, FacebookManager.PlaceOptions, settings.LoggedOut);
        };
        social.OnLoggedIn += settings.LoggedOut;
        settings.LoggedOut();
    }

}

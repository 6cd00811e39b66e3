/*
 * Presses the buttons of the main menu, the top panel and a few dialogs in the running scene and
 * checks what they open. The constructor puts one Recorder in place of the shop, goals, tutorial,
 * remote settings and login features, and it writes to _opened just as the replaced URL handler
 * does. A test therefore reads one ordered list to see what a press led to. Dialogs that belong to
 * the menu itself are real and are checked through their windows and the saved preferences.
 */
using System.Numerics;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Menu;

/// <summary>Each button of the main menu and the top panel, pressed as a player presses it, opens what it should.</summary>
public sealed class MainMenuTests : FlowTest
{
    readonly List<string> _opened = new();
    readonly string _analyticsDir;

    /// <summary>
    /// One object plays five features, so calls to different ones land in a single list in the
    /// order they were made. Its login state and sale flag are simple values a test can drive.
    /// </summary>
    sealed class Recorder : IShop, IGoalsDialog, ITutorialStarter, IRemoteSettings, ISocialLogin
    {
        readonly List<string> _log;
        public Recorder(List<string> log) => _log = log;
        public bool Sale;
        public void Show() => _log.Add("shop");
        public Action CloseGoals;
        /// <summary>
        /// Keeps the callback and does not call it, so the goals dialog counts as open until the
        /// test runs CloseGoals.
        /// </summary>
        void IGoalsDialog.Show(Action onClose) { _log.Add("goals"); CloseGoals = onClose; }
        public void StartTutorial(bool fromSettings) => _log.Add("tutorial from settings " + fromSettings);
        /// <summary>
        /// Only the sale key is answered from Sale; for another key the caller gets its own
        /// fallback back, as if nothing had been set remotely.
        /// </summary>
        public bool GetBool(string key, bool fallback) => key == MainMenu.SaleKey ? Sale : fallback;
        public event Action Updated;
        public void RaiseUpdated() => Updated?.Invoke();
        public bool IsLoggedIn { get; private set; }
        public event Action<bool> LoginChanged;
        /// <summary>
        /// The state changes before the event is raised, so a listener that reads IsLoggedIn
        /// already sees the new value. The caller's callback comes last.
        /// </summary>
        public void Login(string loginPlace, Action<bool> done) { _log.Add("login " + loginPlace); IsLoggedIn = true; LoginChanged?.Invoke(true); done?.Invoke(true); }
        public void Logout() { _log.Add("logout"); IsLoggedIn = false; LoginChanged?.Invoke(false); }
    }

    readonly Recorder _features;
    MainMenu Menu => Scene.Menu;

    public MainMenuTests()
    {
        _features = new Recorder(_opened);
        Scene.Gui.shop = _features;
        Menu._goalsDialog = _features;
        Scene.Gui.tutorial = _features;
        // The menu is inactive while these two features are swapped, so whatever it does on
        // activation finds the recorder. The login and sale tests depend on the menu reacting to
        // the recorder's events.
        Menu.GameObject.SetActive(false);
        Menu.remoteSettings = _features;
        Menu.socialLogin = _features;
        Menu.GameObject.SetActive(true);
        // Page openings are logged here and no browser starts.
        Brimwell.Platform.Services.UrlOpener.Handler = url => _opened.Add("page " + url);
        _analyticsDir = UserData.StateDir;
        Host.Seconds(1.5f);
    }

    void Tap(Component c)
    {
        // Goes through the host's touch input, not the button's handler, so a hidden or covered
        // button makes the test fail. The two frames let the press be handled before the caller
        // looks at the result.
        var p = c.Transform.Position;
        Host.Tap(Canvas.CanvasToScreen(new Vector2(p.X, p.Y)));
        Host.Frames(2);
    }

    public static TheoryData<string, string> MenuButtons => new()
    {
        { "tutorial", "tutorial from settings True" },
        { "login", "login Main Menu" },
    };

    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void A_main_menu_button_opens_its_feature(string button, string opened)
    {
        Assert.True(Menu.menuColumns.ActiveInHierarchy, "the menu's columns are not shown in the main menu");
        // The cases name the button as text because theory data is static and exists before there
        // is a scene to take a component from.
        Tap(button == "tutorial" ? Menu.tutorial : Menu.login);
        // The whole list is compared, so a press that opened a second feature as well would fail.
        Assert.Equal([opened], _opened);
    }

    [Fact]
    public void Signing_in_hides_the_login_button_and_signing_out_brings_it_back()
    {
        Tap(Menu.login);
        Assert.False(Menu.facebookLoginButton.ActiveSelf);
        // Raises LoginChanged(false) from the service side, without a press in the menu: the
        // button has to follow the event.
        _features.Logout();
        Assert.True(Menu.facebookLoginButton.ActiveSelf);
    }

    [Fact]
    public void Rate_us_opens_the_store_page_once_and_stays_hidden_at_the_next_start()
    {
        Tap(Menu.rateUs);
        Assert.Equal(["page " + Menu.settings.storePageUrl], _opened);
        Assert.False(Menu._rateUsButton.ActiveSelf);
        Assert.True(GamePreferences.OnRateUsPressed);
    }

    public static TheoryData<string> Panels => new() { "credits", "more games" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_small_panel_opens_over_the_door_and_the_back_key_closes_it(string panel)
    {
        var d = Menu.dialogs;
        // Pairs the button with the window it should open, so both cases share the steps below.
        var (button, window) = panel == "credits" ? (Menu.credits, d.CreditsWindow) : (Menu.moreGames, d.MoreGamesWindow);
        Tap(button);
        Host.Seconds(0.5f);
        Assert.True(window.IsOpen && window.GameObject.ActiveSelf);
        // The door's start button under it takes no touch.
        Click(Scene.StartButton);
        Assert.True(In(FlowStates.MainMenu), State);
        // Stands for the back key; true means that there was a window to close.
        Assert.True(Scene.Dialogs.Layer.CloseTopmost());
        Host.Seconds(0.5f);
        Assert.False(window.IsOpen);
    }

    [Fact]
    public void The_more_games_link_opens_its_page_and_the_phone_stores_buttons_stay_hidden()
    {
        Tap(Menu.moreGames);
        Host.Seconds(0.5f);
        var love = Menu.dialogs.Love;
        Assert.False(love._moreGamesIos.ActiveSelf);
        Tap(Menu.dialogs.MoreGamesLink);
        Assert.Equal(["page " + Menu.settings.moreGamesUrl], _opened);
    }

    [Fact]
    public void The_credits_scroll_by_themselves_until_dragged_and_then_stay_where_the_drag_left_them()
    {
        Tap(Menu.credits);
        Host.Seconds(1f);
        var credits = Menu.dialogs.Credits;
        float a = credits.Offset;
        Host.Seconds(2f);
        float b = credits.Offset;
        // Two seconds of untouched scrolling must move the text by more than 40.
        Assert.True(b > a + 40, $"not scrolling: {a} then {b}");
        credits.OnBeginDrag(default);
        // A drag of -30 lowers the offset by 30, so from 100 it would go to 70. The two seconds
        // that follow must leave it there, which shows that scrolling does not resume after the
        // drag ends.
        credits.OnDrag(new PointerEvent { Delta = new Vector2(0, -30) });
        credits.OnEndDrag(default);
        float c = credits.Offset;
        Assert.Equal(b - 30, c, 1f);
        Host.Seconds(2f);
        Assert.Equal(c, credits.Offset, 0.01f);
    }

    [Fact]
    public void In_play_the_top_panel_has_shop_and_goals_and_the_sale_label_follows_the_remote_setting()
    {
        Assert.False(Menu.shop.GameObject.ActiveInHierarchy);
        Scene.Gui.tutorial = null; // a first start would go to the tutorial instead
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play));
        Host.Seconds(0.5f);
        Assert.False(Menu.menuColumns.ActiveSelf);
        Assert.True(Menu.shop.GameObject.ActiveInHierarchy, "no shop button");
        Assert.True(Menu._goalsButton.GameObject.ActiveInHierarchy, "no goals button");
        Assert.False(Menu._shopDiscountLabel.ActiveSelf);
        // The flag alone tells the menu nothing; RaiseUpdated is the signal on which it reads the
        // setting again.
        _features.Sale = true;
        _features.RaiseUpdated();
        Assert.True(Menu._shopDiscountLabel.ActiveSelf);

        // The goals dialog pauses the round and its close lets it go on.
        Tap(Menu._goalsButton);
        Assert.Equal(["goals"], _opened);
        Host.Seconds(0.5f);
        Assert.True(In(FlowStates.Pause), State);
        // Runs the callback the menu handed over when it opened the goals, which is what takes the
        // flow from Pause back to Play.
        _features.CloseGoals();
        Assert.True(RunUntil(FlowStates.Play));
        Host.Seconds(0.5f);
        Tap(Menu.shop);
        Assert.Equal(["goals", "shop"], _opened);
    }

    /// <summary>
    /// The number of sessions includes the game just lost: 3 is stored as 2 and reaches the
    /// threshold of 3 when that game is counted. Both limits are inclusive, so 1000 points are
    /// enough and 999 are not.
    /// </summary>
    [Theory]
    [InlineData(3, 1000, false, true)]
    [InlineData(2, 1000, false, false)]  // too few games yet
    [InlineData(3, 999, false, false)]   // too low a score
    [InlineData(5, 5000, true, false)]   // asked before: never again
    public void The_review_prompt_comes_after_a_lost_game_once_its_thresholds_are_reached(int sessionsBefore, int lastScore, bool shownBefore, bool expected)
    {
        GamePreferences.PlayedGameSessions = sessionsBefore - 1; // the lost game counts one more
        GamePreferences.LastScore = lastScore;
        GamePreferences.ReviewDialogHasBeenShown = shownBefore;
        // The online services' review rules, with thresholds of three games, no achievements and 1000 points.
        var d = Menu.dialogs;
        var rules = Scene.Online.Review;
        rules._sessionsForReview = 3;
        rules._unlockedAchievemensForReview = 0;
        rules._scoresInSessionForReview = 1000;
        bool scorePanel = false;
        // Replaces the step after the review, so the test can see that cancelling leads on to the
        // score panel and does not end the chain.
        rules.showScorePanel = () => scorePanel = true;
        Scene.ContinueDialog.ShowNextDialog(false);
        Host.Seconds(0.5f);
        Assert.Equal(expected, d.ReviewWindow.IsOpen);
        // Without a window there is no cancel button to tap, so the negative cases end here.
        if (!expected) return;
        Tap(d.ReviewCancel);
        Assert.True(GamePreferences.ReviewDialogHasBeenShown);
        Assert.True(scorePanel);
        Assert.False(d.ReviewWindow.IsOpen);
    }

    [Fact]
    public void The_settings_switch_withdraws_consent_and_deletes_what_was_recorded()
    {
        // Consent comes first, because the event after it is recorded only with a yes. The frame
        // lets the file be written, so there is something to delete.
        ConsentState.Answer(true);
        AnalyticsManager.Instance.GamePaused();
        Host.Frame();
        string file = Path.Combine(_analyticsDir, Brimwell.Platform.Services.FileAnalyticsSink.FolderName, Brimwell.Platform.Services.FileAnalyticsSink.FileName);
        Assert.True(File.Exists(file));
        Click(Scene.SettingsButton);
        Host.Seconds(0.5f);
        var toggle = Scene.Dialogs.Settings.AnalyticsToggle;
        Assert.True(toggle.IsOn);
        Tap(toggle);
        Assert.False(GamePreferences.ProvideConsent);
        Assert.False(File.Exists(file));
        // A further event after the withdrawal must not bring the deleted file back.
        AnalyticsManager.Instance.GamePaused();
        Host.Frame();
        Assert.False(File.Exists(file));
    }
}

using System.Numerics;
using System.Text.Json;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Session;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Screens;

// Generated reading code: no reflection (and no code emitted at run time) while the menu is built.
[System.Text.Json.Serialization.JsonSerializable(typeof(MenuSettings))]
sealed partial class MenuSettingsJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>The main menu's addresses (<c>assets/data/menu.json</c>).</summary>
public sealed class MenuSettings
{
    public const string FileName = "menu.json";
    public string storePageUrl { get; set; } = "";
    public string moreGamesUrl { get; set; } = "";

    public static MenuSettings Load(string path)
    {
        try { return JsonSerializer.Deserialize(File.ReadAllText(path), MenuSettingsJson.Default.MenuSettings) ?? new MenuSettings(); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"Menu settings {path}: {e.Message}; no store or more-games page, the review prompt on its built-in thresholds");
            return new MenuSettings();
        }
    }
}

/// <summary>
/// The main menu's buttons beside the door (sign-in, rate us, the tutorial, credits, more games;
/// the door's own row has the shop, friends, goals, achievements and the double-golden-blocks offer) and the top panel's shop (with its sale
/// label) and goals buttons; the booster bar has the booster information and the tutorial its
/// own button in place of pause. The menu's columns show while the flow is in the main menu; the
/// top panel's buttons follow the round.
/// </summary>
public sealed class MainMenu : Behaviour, IShopButton, IGoalsButton
{
    public const string SaleKey = "GooglePlaySale";
    public const string ShowButtonId = "ShowButton", HideButtonId = "HideButton", ShowId = "Show";

    // ---- widgets ----
    public TweenAnimation shopButton;
    public Button shop;
    public GameObject _shopDiscountLabel;
    public Button _goalsButton;
    public TweenAnimation _goalsButtonAnimations;
    public GameObject facebookLoginButton, _rateUsButton;
    public Button login, rateUs, tutorial, credits, moreGames;
    public GameObject menuColumns;

    // ---- what they open (seams, null = not there yet) ----
    public GUIController gui;
    /// <summary>The columns stand only while it is closed (the tutorial opens it in the main menu).</summary>
    public Brimwell.Presentation.Door door;
    public IGoalsDialog _goalsDialog;
    public IRemoteSettings remoteSettings;
    public ISocialLogin socialLogin;
    public IAdvertising advertising;
    public SmallDialogs dialogs;
    public MenuSettings settings = new();

    Action _onRemoteUpdate, _hideGoalsDialog;
    Action<bool> _onLogin;

    public MainMenu()
    {
        _onRemoteUpdate = UpdateDiscountLabelState;
        _hideGoalsDialog = HideGoalsDialog;
        _onLogin = loggedIn => { if (loggedIn) LoggedInFacebook(); else LogOutFacebook(); };
    }

    protected override void Start()
    {
        if (socialLogin != null && socialLogin.IsLoggedIn) LoggedInFacebook(); else LogOutFacebook();
        if (_rateUsButton != null && GamePreferences.OnRateUsPressed) _rateUsButton.SetActive(false);
    }

    protected override void OnEnable()
    {
        // The sale label stays hidden until the remote settings say otherwise.
        _shopDiscountLabel?.SetActive(false);
        if (remoteSettings != null) { remoteSettings.Updated += _onRemoteUpdate; UpdateDiscountLabelState(); }
        if (socialLogin != null) socialLogin.LoginChanged += _onLogin;
    }

    protected override void OnDisable()
    {
        if (remoteSettings != null) remoteSettings.Updated -= _onRemoteUpdate;
        if (socialLogin != null) socialLogin.LoginChanged -= _onLogin;
    }

    bool _settled, _shopShown, _goalsShown;

    // The menu's columns stand beside the closed door of the main menu only.
    protected override void LateUpdate()
    {
        if (!_settled)
        {
            _settled = true;
            if (shop != null && !_shopShown) shop.GameObject.SetActive(false);
            if (_goalsButton != null && !_goalsShown) _goalsButton.GameObject.SetActive(false);
        }
        if (menuColumns == null || gui == null) return;
        bool inMenu = gui.IsMainMenu() && (door == null || door.IsClosed);
        if (menuColumns.ActiveSelf != inMenu) menuColumns.SetActive(inMenu);
    }

    /// <summary>Where the sale label reads its switch; listened to while the menu is enabled.</summary>
    public void UseRemoteSettings(IRemoteSettings settings)
    {
        if (remoteSettings != null && IsActiveAndEnabled) remoteSettings.Updated -= _onRemoteUpdate;
        remoteSettings = settings;
        if (remoteSettings != null && IsActiveAndEnabled) remoteSettings.Updated += _onRemoteUpdate;
        UpdateDiscountLabelState();
    }

    static void NotThereYet(string what) => Log.Info($"{what}: not in this build yet");

    // ---- shop ----

    public void ShowShopButton()
    {
        if (shopButton == null) return;
        _shopShown = true;
        shopButton.GameObject.SetActive(true);
        shopButton.DORestart();
    }

    public void HideShopButton()
    {
        // From the fully shown place, even when the show was still under way.
        if (shopButton == null) return;
        var hide = HideAnimation;
        shopButton.DOComplete();
        hide?.DORestart();
    }

    public TweenAnimation HideAnimation;

    /// <summary>The shop opens through the screen flow, which hears <c>GUIMessage.ShowShop</c>.</summary>
    public void OnShopButton() => EventManager.TriggerEvent(GUIMessage.ShowShop);

    public void UpdateDiscountLabelState() => _shopDiscountLabel?.SetActive(remoteSettings != null && remoteSettings.GetBool(SaleKey, false));

    // ---- goals ----

    public void SetGoalsButtonInteractable(bool interactable) { if (_goalsButton != null) _goalsButton.Interactable = interactable; }

    public void ShowGoalsButton()
    {
        if (_goalsButton == null) return;
        _goalsShown = true;
        _goalsButton.GameObject.SetActive(true);
        _goalsButtonAnimations?.DOPlayForward();
    }

    public void HideGoalsButton() => _goalsButtonAnimations?.DOPlayBackwards();

    public void ShowGoalsDialog()
    {
        gui?.ShowDialogFromGame();
        ShowGoalsDialog(_hideGoalsDialog);
        AnalyticsManager.Instance.GoalsDialogOpened();
    }

    public void ShowGoalsDialog(Action onCloseCallback)
    {
        if (_goalsDialog == null) { NotThereYet("The goals dialog"); onCloseCallback?.Invoke(); return; }
        HideGoalsButton();
        _goalsDialog.Show(onCloseCallback);
    }

    public void HideGoalsDialog()
    {
        ShowGoalsButton();
        gui?.HideDialogFromGame();
    }

    // ---- tutorial ----

    public void OnTutorialButton()
    {
        if (gui?.tutorial == null) { NotThereYet("The tutorial"); return; }
        gui.tutorial.StartTutorial(true);
    }

    // ---- social, rating, offers ----

    public void LoggedInFacebook() => facebookLoginButton?.SetActive(false);
    public void LogOutFacebook() => facebookLoginButton?.SetActive(true);

    public void LoginToFacebook()
    {
        if (socialLogin == null) { NotThereYet("Signing in"); return; }
        socialLogin.Login("Main Menu", null);
    }

    public void OnRateUsPressed()
    {
        _rateUsButton?.SetActive(false);
        GamePreferences.OnRateUsPressed = true;
        RateApplication(settings);
    }

    /// <summary>The store page, for a rating.</summary>
    public static void RateApplication(MenuSettings settings)
    {
        AnalyticsManager.Instance.RateApp();
        Brimwell.Platform.Services.UrlOpener.Open(settings?.storePageUrl);
    }



    // ---- building ----

    public const int CanvasOrder = 5;
    public const float ColumnX = 560f, RowTop = 170f, RowStep = 140f, MenuButtonPx = 84f, CaptionY = -62f;
    public const float TopButtonPx = 58f, TopButtonsY = HudBuilder.RowY - 78f;

    public static MainMenu Build(GameObject topPanel, MenuSettings settings)
    {
        var canvasGo = new GameObject("MenuCanvas");
        canvasGo.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        var m = canvasGo.AddComponent<MainMenu>();
        m.settings = settings ?? new MenuSettings();
        var columns = new GameObject("MenuColumns", canvasGo.Transform);
        m.menuColumns = columns;

        m.login = MenuButton(columns.Transform, "Login", G.IconHome, "Menu/Login", new Vector2(-ColumnX, RowTop));
        m.facebookLoginButton = m.login.GameObject;
        m.rateUs = MenuButton(columns.Transform, "RateUs", G.Star, "Menu/RateUs", new Vector2(-ColumnX, RowTop - RowStep));
        m._rateUsButton = m.rateUs.GameObject;
        m.tutorial = MenuButton(columns.Transform, "Tutorial", G.IconPlay, "Menu/Tutorial", new Vector2(ColumnX, RowTop));
        m.credits = MenuButton(columns.Transform, "Credits", G.IconInfo, "Menu/Credits", new Vector2(ColumnX, RowTop - RowStep));
        m.moreGames = MenuButton(columns.Transform, "MoreGames", G.IconHeart, "Menu/MoreGames", new Vector2(ColumnX, RowTop - 2 * RowStep));

        m.login.OnClick += m.LoginToFacebook;
        m.rateUs.OnClick += m.OnRateUsPressed;
        m.tutorial.OnClick += m.OnTutorialButton;

        // The top panel: the shop and goals side by side under the bar's left end (the booster bar has the right).
        var t = topPanel.Transform;
        m.shop = TopButton(t, "ShopButton", G.IconShop, new Vector2(-592, TopButtonsY));
        m.shop.OnClick += m.OnShopButton;
        var sale = new GameObject("SaleLabel", m.shop.Transform);
        sale.Transform.LocalPosition = new Vector3(18, 20, 0);
        DialogBuilder.Image(sale, G.SaleTag, new Vector2(40, 40), 6).RaycastTarget = false;
        m._shopDiscountLabel = sale;
        var shopT = m.shop.Transform;
        m.shopButton = TweenAnimation.AddProgress(m.shop.GameObject, ShowButtonId, 0.3f, Ease.OutBack, p => Scale(shopT, p));
        m.HideAnimation = TweenAnimation.AddProgress(m.shop.GameObject, HideButtonId, 0.2f, Ease.InQuad, p => Scale(shopT, 1 - p));
        m.HideAnimation.OnCompleteAction = () => m.shop.GameObject.SetActive(false);

        m._goalsButton = TopButton(t, "GoalsButton", G.IconGoal, new Vector2(-528, TopButtonsY));
        m._goalsButton.OnClick += m.ShowGoalsDialog;
        var goalsT = m._goalsButton.Transform;
        m._goalsButtonAnimations = TweenAnimation.AddProgress(m._goalsButton.GameObject, ShowId, 0.3f, Ease.OutQuad, p => Scale(goalsT, p));
        m._goalsButtonAnimations.OnRewindAction = () => m._goalsButton.GameObject.SetActive(false);
        // Both stay active through the first frame (out of sight with the panel), so their animations start then and not in play.

        return m;
    }

    static Button MenuButton(Transform parent, string name, string icon, string term, Vector2 at)
    {
        var b = DialogBuilder.RoundButton(parent, name, icon, at, MenuButtonPx, 1);
        var caption = DialogBuilder.Label(b.Transform, "Caption", new Vector2(0, CaptionY), 22, DialogBuilder.TitleColor, 3, TextAlign.Center, new Vector2(150, 34));
        caption.OutlineColor = DialogBuilder.TitleOutline;
        caption.OutlineWidth = 2.5f;
        LocalizedLabel.Bind(caption, term);
        return b;
    }

    // Never quite 0: a button scaled to nothing still has to miss every touch.
    static void Scale(Transform t, float k) { k = MathF.Max(k, 0.01f); t.LocalScale = new Vector3(k, k, 1); }

    static Button TopButton(Transform parent, string name, string icon, Vector2 at) => DialogBuilder.RoundButton(parent, name, icon, at, TopButtonPx, 4);
}

using System.Numerics;
using Brimwell.Core;
using Brimwell.Goals;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Store;

/// <summary>The store's parts once built: services, façade and dialogs.</summary>
public sealed class StoreParts
{
    public InAppProducts Catalogue;
    public SandboxSettings Settings;
    public SandboxStore SandboxStore;
    public SandboxAdNetwork AdNetwork;
    public StoreBilling Billing;
    public AdvertisementsManager Ads;
    public VideoAdsPlatform Platform;
    public Shop Shop;
    public RemoveAdsDialog RemoveAds;
    public Preloader Preloader;
    public SandboxPurchaseDialog Confirmation;
    public AdvertCard Advert;
    public DoubleGoldenBlocksDialog DoubleGift;
    public Bonus Bonus;
    public InformerAlerts Alerts;
    public Button ShopButton, DoubleGiftButton;
}

/// <summary>
/// The shop, purchases, advertising and the double-golden-blocks bonus, on the desktop's sandbox
/// store and ad network, with the remote settings and the connection they read.
/// </summary>
public static class StoreInstaller
{
    public const string RemoteSettingsFile = "remote-settings.json";
    public static readonly Vector3 ShopButtonAt = new(-1.5f, -2.75f, 0), DoubleGiftButtonAt = new(1.5f, -2.75f, 0);

    // Per flow, so each test plays its own sandbox; the host sets it from its options before the boot.
    static readonly FlowLocal<SandboxSettings> s_settings = new();

    /// <summary>The sandbox's settings; unset, the developer's file in the config folder.</summary>
    public static SandboxSettings Settings
    {
        get => s_settings.Value ??= SandboxSettings.Load(Path.Combine(UserData.ConfigDir, SandboxSettings.FileName));
        set => s_settings.Value = value;
    }

    /// <summary>The scenery hears the shop open (the door makes way); set before the scenery is built.</summary>
    public static void LinkShop() => PresentationLinks.Shop = ShopShowSource.Instance;

    public static StoreParts Install(GameScene s, string dataDir)
    {
        var parts = new StoreParts { Settings = Settings };
        var engine = s.Flow.Engine;
        Func<double> now = () => engine.Time.UnscaledTime;
        NetworkConnectivityListener.Report(!parts.Settings.offline);
        RemoteSettingsManager.Service = new FileRemoteSettings(Path.Combine(dataDir, RemoteSettingsFile), Path.Combine(UserData.ConfigDir, RemoteSettingsFile));
        try { parts.Catalogue = InAppProducts.Load(Path.Combine(dataDir, InAppProducts.FileName)); }
        catch (InvalidDataException e) { Log.Error(e.Message + "; the shop has nothing to sell"); }

        parts.Alerts = new InformerAlerts(s.Dialogs.Informer);
        parts.Preloader = Preloader.Build();
        parts.Confirmation = SandboxPurchaseDialog.Build(s.Sound, parts.Catalogue);
        parts.Advert = AdvertCard.Build();

        var services = new GameObject("StoreServices");
        parts.Billing = services.AddComponent<StoreBilling>();
        parts.Billing._inAppProducts = parts.Catalogue;
        parts.Billing.gameManager = s.Game;
        parts.Billing.alerts = parts.Alerts;
        var prices = new Dictionary<string, string>();
        if (parts.Catalogue != null) foreach (var p in parts.Catalogue.products) prices[p.id] = p.price;
        parts.SandboxStore = new SandboxStore(parts.Settings, UserData.DataDir, prices, now) { Confirmation = parts.Confirmation };
        parts.Billing.store = parts.SandboxStore;

        parts.AdNetwork = new SandboxAdNetwork(parts.Settings, now, p => p != AdvertisementsManager.LevelComplete) { Presenter = parts.Advert };
        parts.Platform = services.AddComponent<VideoAdsPlatform>();
        parts.Platform.sdk = parts.AdNetwork;
        parts.Ads = services.AddComponent<AdvertisementsManager>();
        parts.Ads.soundController = s.Sound;
        parts.Ads.storeBilling = parts.Billing;
        parts.Ads.preloader = parts.Preloader;
        parts.Ads.AddPlatform(parts.Platform);

        // The bonus keeps its time with the goals' timers.
        var timers = s.Goals?._timersData ?? new TimersData();
        parts.Bonus = services.AddComponent<Bonus>();
        parts.Bonus._timersData = timers;
        s.Board.bonus = parts.Bonus;

        parts.Shop = Shop.Build(s.Sound, parts.Preloader);
        parts.Shop.storeBilling = parts.Billing;
        parts.Shop.advertisementsManager = parts.Ads;
        parts.Shop.gameManager = s.Game;
        parts.Shop._timersData = timers;
        parts.Shop.alerts = parts.Alerts;
        parts.RemoveAds = RemoveAdsDialog.Build(s.Sound, parts.Preloader);
        parts.RemoveAds.storeBilling = parts.Billing;
        var shop = parts.Shop;
        var removeAds = parts.RemoveAds;
        shop.ShowRemoveAdsDialogEvent += () => { shop.HideForNoAds(); removeAds.Show(); };
        removeAds.ShowPreviousDialogEvent += shop.ShowFromNoAds;

        parts.DoubleGift = DoubleGoldenBlocksDialog.Build(s.Sound);
        parts.DoubleGift._bonus = parts.Bonus;
        parts.DoubleGift.advertisementsManager = parts.Ads;
        parts.DoubleGift.alerts = parts.Alerts;
        parts.DoubleGift.storeBilling = parts.Billing;

        // Advertising replaces the flow's, the continue dialog's and the session's stand-ins.
        s.Gui.advertising = parts.Ads;
        s.Game.advertisementsManager = parts.Ads;
        if (s.ContinueDialog != null)
        {
            s.ContinueDialog.advertising = parts.Ads;
            var alerts = parts.Alerts;
            s.ContinueDialog.noInternetMessage = () => alerts.NativeMessage(Localization.Get("Dialog/NoInternetHeader"), Localization.Get("Dialog/NoInternetMessage"));
        }

        // The back key closes the store's panels first, top one first.
        s.Ui.dialogs = new StorePanelsFirst(parts, s.Dialogs.Informer, s.Ui.dialogs);

        var links = services.AddComponent<StoreLinks>();
        links.shop = parts.Shop;
        links.gui = s.Gui;
        links.door = s.Door;

        var leaves = ScreenFlowInstaller.DoorLeaves(s.Door);
        parts.ShopButton = DoorRoundButton(leaves, "Shop", G.IconShop, ShopButtonAt, parts.Shop.Show);
        parts.DoubleGiftButton = DoorRoundButton(leaves, "DoubleGift", G.Coin, DoubleGiftButtonAt, parts.DoubleGift.Show);
        s.Gui.CollectDoorButtons();

        // A purchase the store kept undelivered when the game last closed is granted now, not when the shop first opens.
        if (parts.SandboxStore.Pending.Count > 0) parts.Billing.Init();
        return parts;
    }

    static Button DoorRoundButton(Transform door, string name, string icon, Vector3 at, Action onClick)
    {
        var go = new GameObject(name, door);
        go.Transform.LocalPosition = at;
        var sr = SceneryBuilder.Picture(go, G.ButtonRoundNormal, DialogBuilder.SettingsButtonPx, DialogBuilder.SettingsButtonPx, SceneryBuilder.DoorOrder + 3);
        sr.RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(G.ButtonRoundPressed);
        button.DisabledSprite = Sprites.Get(G.ButtonRoundDisabled);
        button.OnClick += onClick;
        SceneryBuilder.Picture(new GameObject("Icon", go.Transform), icon, 46, 46, SceneryBuilder.DoorOrder + 4);
        return button;
    }
}

/// <summary>The back key over the store's panels: the advert, the sandbox question, the wait, then the dialogs.</summary>
public sealed class StorePanelsFirst : Brimwell.Session.IOpenDialogs
{
    readonly StoreParts _p;
    readonly DefaultlInformer _informer;
    readonly Brimwell.Session.IOpenDialogs _others;

    public StorePanelsFirst(StoreParts parts, DefaultlInformer informer, Brimwell.Session.IOpenDialogs others)
    {
        _p = parts;
        _informer = informer;
        _others = others;
    }

    public bool CloseTopmost()
    {
        if (_p.Advert.IsShowing) { _p.Advert.OnClose(); return true; }
        // An alert sits over every store panel.
        if (_informer != null && _informer.IsShown) return _others != null && _others.CloseTopmost();
        if (_p.Confirmation.IsAsking) { _p.Confirmation.OnCancel(); return true; }
        // The wait gives way to the back key only once its close button is up.
        if (_p.Preloader.IsActive) { if (_p.Preloader.CloseButtonShown) _p.Preloader.OnClose(); return true; }
        if (_p.RemoveAds.IsOpen) { _p.RemoveAds.OnNoAdsPressed(); _p.RemoveAds.Hide(); _p.RemoveAds.ShowPreviousDialog(); return true; }
        if (_p.DoubleGift.IsOpen) { _p.DoubleGift.Hide(); return true; }
        if (_p.Shop.IsOpen) { _p.Shop.Hide(); return true; }
        return _others != null && _others.CloseTopmost();
    }
}

/// <summary>The shop's notification as the scenery hears it.</summary>
public sealed class ShopShowSource : IShowShopSource
{
    public static readonly ShopShowSource Instance = new();
    public event Action ShowShop { add => Shop.ShowShop += value; remove => Shop.ShowShop -= value; }
}

/// <summary>The ties of the shop to the rest of the scene: who opens it, and what it pauses and brings back.</summary>
public sealed class StoreLinks : Behaviour
{
    public Shop shop;
    public GUIController gui;
    public Door door;
    readonly Action _open, _shown, _hidden;
    DoorInStack _doorDialog;

    public StoreLinks()
    {
        _open = () => { if (shop != null && !shop.IsOpen) shop.Show(); };
        _shown = OnShopShown;
        _hidden = () => gui?.HideDialogFromGame();
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(GUIMessage.ShowShop, _open);
        Shop.ShowShop += _shown;
        Shop.HideShopForGame += _hidden;
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(GUIMessage.ShowShop, _open);
        Shop.ShowShop -= _shown;
        Shop.HideShopForGame -= _hidden;
    }

    void OnShopShown()
    {
        if (gui == null) return;
        // The door stands over the menu and the pause: it opens for the shop and closes again after.
        if (door != null && (gui.IsMainMenu() || gui.IsInState(FlowStates.Pause)))
            DialogStack.Add(_doorDialog ??= new DoorInStack(door));
        gui.ShowDialogFromGame();
    }

    sealed class DoorInStack : IDialog
    {
        readonly Door _door;
        public DoorInStack(Door door) => _door = door;
        public void Show() => _door.Show();
    }
}

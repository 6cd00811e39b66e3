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
    public static readonly Vector3 ShopButtonAt = new(-4.05f, -3.2f, 0), DoubleGiftButtonAt = new(4.05f, -3.2f, 0);

    // Per flow, so each test plays its own sandbox; the host sets it from its options before the boot.
    static readonly FlowLocal<SandboxSettings> s_settings = new();

    /// <summary>The sandbox's settings; unset, the developer's file in the config folder.</summary>
    public static SandboxSettings Settings
    {
        get => s_settings.Value ??= SandboxSettings.Load(Path.Combine(UserData.ConfigDir, SandboxSettings.FileName));
        set => s_settings.Value = value;
    }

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
        var layer = s.Dialogs.Layer;
        parts.Preloader = Preloader.Build(layer);
        parts.Confirmation = SandboxPurchaseDialog.Build(s.Sound, parts.Catalogue, layer);
        parts.Advert = AdvertCard.Build(layer);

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

        parts.Shop = Shop.Build(s.Sound, parts.Preloader, layer);
        parts.Shop.storeBilling = parts.Billing;
        parts.Shop.advertisementsManager = parts.Ads;
        parts.Shop.gameManager = s.Game;
        parts.Shop._timersData = timers;
        parts.Shop.alerts = parts.Alerts;
        parts.RemoveAds = RemoveAdsDialog.Build(s.Sound, parts.Preloader, layer);
        parts.RemoveAds.storeBilling = parts.Billing;
        var shop = parts.Shop;
        var removeAds = parts.RemoveAds;
        shop.ShowRemoveAdsDialogEvent += () => { shop.HideForNoAds(); removeAds.Show(); };
        removeAds.ShowPreviousDialogEvent += shop.ShowFromNoAds;

        parts.DoubleGift = DoubleGoldenBlocksDialog.Build(s.Sound, layer);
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

        // The shop takes its place among the dialogs: booster slots and the continue dialog open it.
        s.Gui.shop = parts.Shop;

        var leaves = ScreenFlowInstaller.DoorLeaves(s.Door);
        parts.ShopButton = DialogBuilder.DoorRoundButton(leaves, "Shop", G.IconShop, ShopButtonAt, parts.Shop.Show);
        parts.DoubleGiftButton = DialogBuilder.DoorRoundButton(leaves, "DoubleGift", G.Coin, DoubleGiftButtonAt, parts.DoubleGift.Show);
        s.Gui.CollectDoorButtons();

        // A purchase the store kept undelivered when the game last closed is granted now, not when the shop first opens.
        if (parts.SandboxStore.Pending.Count > 0) parts.Billing.Init();
        return parts;
    }

    /// <summary>The bonus's end and the shop's cooldown are scheduled as the device's reminders.</summary>
    public static void UseNotifications(StoreParts parts, ILocalNotifications notifications)
    {
        if (parts == null) return;
        parts.Bonus._localNotificationManager = notifications;
        parts.Shop._localNotificationManager = notifications;
    }

}


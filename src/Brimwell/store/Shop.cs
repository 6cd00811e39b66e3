/*
 * Runs the shop panel. Build lays it out; the first OnEnable builds one ShopListItem per
 * consumable product and starts the store. Buttons only send requests: results return through
 * store, advert, balance, connection and remote-settings events, which are heard while the shop is
 * enabled and drive the labels, the preloader and the flying-block coroutines. The handlers share
 * _unlocked and _countdown, while the video reward and the cooldown's end live in GamePreferences.
 * Assign storeBilling, advertisementsManager and the other collaborators after Build and before
 * the shop is opened.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimwell.Core;
using Brimwell.Goals;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Screens;
using Brimwell.Session;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Store;

/// <summary>
/// The shop: three packs of golden blocks, remove-ads, restore, and free golden blocks for a video
/// that grow with every one watched up to a ceiling, then rest behind a cooldown that runs on while
/// the game is closed. Dialogs open under it make way and come back when it closes.
/// </summary>
public sealed class Shop : Behaviour, IDialog, IShop, RewardAdListener
{
    public const string SaleFormat = "-{0}%", BonusFormat = "+{0}";

    /// <summary>Raised when the shop opens: the dialogs under it make way (the shop's place among the dialogs).</summary>
    public static event Action ShowShop { add => ShopPlace.ShowShop += value; remove => ShopPlace.ShowShop -= value; }
    /// <summary>Raised when the shop closes with no dialog waiting: a paused round goes on.</summary>
    public static event Action HideShopForGame { add => ShopPlace.HideShopForGame += value; remove => ShopPlace.HideShopForGame -= value; }

    /// <summary>
    /// Within this class it feeds only the info line; what a video pays is the saved reward.
    /// </summary>
    public int rewardedBlocksAmount = 100;
    /// <summary>
    /// With these defaults a cycle pays 100, 150, 200, 250 and 300 blocks, five videos in all, and
    /// then the cooldown starts and the reward returns to 100.
    /// </summary>
    public int _startRewardCoinsAmount = 100;
    public int _rewardCoinsDelta = 50;
    public int _maxRewardCoinsAmount = 300;
    public int _pressedCounter;

    public Window window;
    public Transform shopPanel;
    /// <summary>
    /// Filled on the first opening that has a product catalogue and kept for later openings; the
    /// count of zero is what triggers the building.
    /// </summary>
    public readonly List<ShopListItem> shopListItems = new(3);
    public readonly List<Button> shopButtons = new();
    public Button _removeAdsButton, _restoreButton, watchAdButton, closeButton;
    public TextLabel _removeAdsPriceValue, _noAdsDiscountValue, _coinsRewardLabel, _timerCounter, balanceLabel, infoPanel;
    public GameObject _noAdsDiscountLabel, _watchAdsButtonText, _watchAdsButtonSpinner, _timer, _notifyButton;
    public GameObject storeItemsLoadingIndicator, noInternetConnectionMessage;
    public Preloader preloader;
    public GameObject FlyGoldenBlockTemplate;
    public Vector3 currentGoldenBlockPosition;
    /// <summary>Raised by the remove-ads button once the store is ready (the scene opens the remove-ads dialog).</summary>
    public event Action ShowRemoveAdsDialogEvent = delegate { };

    public StoreBilling storeBilling;
    public AdvertisementsManager advertisementsManager;
    public GameManager gameManager;
    public ILocalNotifications _localNotificationManager;
    public TimersData _timersData = new();
    public IStoreAnalytics analytics;
    public IAlerts alerts;
    public SoundController sound;
    /// <summary>Re-evaluates whether a banner is wanted; null = no banners.</summary>
    public Action updateBannerState;

    /// <summary>
    /// Doubles as the cooldown flag: non-null means a countdown is running and the video button
    /// must stay hidden.
    /// </summary>
    Coroutine _countdown;
    /// <summary>
    /// The last value given to LockButtons. Code that only wants to refresh the buttons passes it
    /// back, so it does not lift a lock held by a flight.
    /// </summary>
    bool _unlocked = true;
    readonly CountdownText _countdownText = new();
    readonly NumberText _balanceText = new();
    /// <summary>
    /// Created once in the constructor, so that OnDisable can remove the same delegates OnEnable
    /// added.
    /// </summary>
    readonly Action _onStarted, _onPackDone, _onCompleted, _onFailed, _onInitialized, _onRemote;
    readonly Action<bool> _onConnection;
    readonly Action<int> _onBalance;
    /// <summary>
    /// Slightly longer than FlyingBlock.Seconds (1 against 0.9), so the block has landed before
    /// buttons unlock and a video reward is paid. The one object is reused for each flight.
    /// </summary>
    readonly WaitForSecondsRealtime _flight = new(1f);

    public Shop()
    {
        _onStarted = () => preloader?.PurchaseActive(true);
        _onPackDone = () => StartCoroutine(PurchasedBlocks());
        _onCompleted = () => { ApplyPurchaseState(); preloader?.PurchaseActive(false); };
        _onFailed = () => preloader?.PurchaseActive(false);
        _onInitialized = OnStoreInitialized;
        _onRemote = UpdateDiscountLabels;
        _onConnection = OnConnectionChanged;
        _onBalance = b => { if (balanceLabel != null) balanceLabel.Text = _balanceText.Format(b); };
    }

    int Reward => GamePreferences.RewardCoinsAmountForAds;
    bool RemoveAds => storeBilling != null && storeBilling.IsRemoveAdsPurchased();
    bool VideoReady => advertisementsManager != null && advertisementsManager.IsRewardAdReady(AdvertisementsManager.IAPStore);
    public bool CooldownRunning => _countdown != null;
    public bool IsOpen => window != null && window.IsOpen;
    public bool ButtonsUnlocked => _unlocked;

    /// <summary>The reward label and the videos counted so far in the cycle, from the saved reward.</summary>
    public void Setup()
    {
        // Recovers the place in the cycle from the saved reward: 200 gives (200 - 100) / 50 = 2
        // videos watched. _rewardCoinsDelta must not be 0.
        _pressedCounter = (Reward - _startRewardCoinsAmount) / _rewardCoinsDelta;
        if (_coinsRewardLabel != null) _coinsRewardLabel.Text = StoreBilling.Format(Reward);
        if (infoPanel != null) infoPanel.Text = Localization.Get("Shop/FreeInfo", rewardedBlocksAmount);
    }

    // ---- opening and closing ----

    public void Show()
    {
        // Asked again while open (a second short booster), the dialogs under it have made way already.
        if (IsOpen) return;
        // Activation comes first, so OnEnable has refreshed rows, balance and locks before the
        // window appears. ShopPlace is told last, once the shop is open.
        GameObject.SetActive(true);
        GamePreferences.ShowShopNewsIcon = false;
        window.Show();
        ShopPlace.Showing();
    }

    public void Hide()
    {
        // Without this check a second call would report the shop hidden twice and play the door
        // sound again.
        if (!IsOpen) return;
        window.Hide();
        ShopPlace.Hidden();
        sound?.PlayDoorOpened();
    }

    /// <summary>Back from the remove-ads dialog: shown again without the news flag, the events and the stack.</summary>
    public void ShowFromNoAds() { GameObject.SetActive(true); window.Show(); }
    /// <summary>
    /// ShopPlace is not told, so it goes on treating the shop as showing while the remove-ads
    /// dialog stands in front.
    /// </summary>
    public void HideForNoAds() => window.Hide();

    protected override void OnEnable()
    {
        // UpdateDiscountLabels can only turn this label on, so each opening starts with it off.
        _noAdsDiscountLabel?.SetActive(false);
        advertisementsManager?.SubscribeRewardAdListener(this, AdvertisementsManager.IAPStore);
        if (storeBilling != null)
        {
            storeBilling.PurchaseStarted += _onStarted;
            storeBilling.PurchaseCoinsPackCompleted += _onPackDone;
            storeBilling.PurchaseCompleted += _onCompleted;
            storeBilling.PurchaseFailed += _onFailed;
        }
        NetworkConnectivityListener.InternetConnectionChanged += _onConnection;
        EventManager.StartListening(Brimwell.Core.Store.Initialized, _onInitialized);
        EventManager<int>.StartListening(EconomicMessage.ChangeAmountOfGoldenBlocks, _onBalance);
        // The event reports changes only, so the current balance is written once by hand.
        _onBalance(DataManager.Instance.GameData.GoldenBlocks);
        BuildOrRefreshRows();
        ApplyPurchaseState();
        // Clears a lock left from an earlier opening and applies the state to the row buttons just
        // collected.
        LockButtons(true);
        // Offline, a store that never answered cannot be reached: say so in the rows' place.
        OnConnectionChanged(NetworkConnectivityListener.IsConnectedToInternet);
        // Subscribed before Refresh, so values delivered during that call already reach the
        // labels.
        RemoteSettingsManager.Updated += _onRemote;
        RemoteSettingsManager.Refresh();
        if (!RemoveAds)
        {
            // The saved end is a point in time, so the cooldown also passes while the game is
            // closed: an end 90 seconds ahead leaves 90, a past one gives a negative number and
            // the video button. This has to follow the row refresh, which can show that button
            // while _countdown is still null.
            double left = (GamePreferences.BlocksForAdsCooldownTimer - Clock.Now).TotalSeconds;
            if (left > 0) StartCountdown(left);
            else
            {
                _timer?.SetActive(false);
                _notifyButton?.SetActive(false);
                watchAdButton?.GameObject.SetActive(true);
            }
        }
    }

    protected override void OnDisable()
    {
        advertisementsManager?.UnsubscribeRewardAdListener(this, AdvertisementsManager.IAPStore);
        if (storeBilling != null)
        {
            storeBilling.PurchaseStarted -= _onStarted;
            storeBilling.PurchaseCoinsPackCompleted -= _onPackDone;
            storeBilling.PurchaseCompleted -= _onCompleted;
            storeBilling.PurchaseFailed -= _onFailed;
        }
        NetworkConnectivityListener.InternetConnectionChanged -= _onConnection;
        EventManager.StopListening(Brimwell.Core.Store.Initialized, _onInitialized);
        EventManager<int>.StopListening(EconomicMessage.ChangeAmountOfGoldenBlocks, _onBalance);
        RemoteSettingsManager.Updated -= _onRemote;
        // The countdown runs only while the shop is open; the next opening restarts it from the saved end.
        _countdown = null;
    }

    // ---- rows ----

    void BuildOrRefreshRows()
    {
        // Three cases: no rows yet, so build them and start the store; rows still hidden although
        // the store is ready, so catch up on an Initialized event missed while closed; otherwise
        // leave the rows as they are.
        bool ready = storeBilling != null && storeBilling.IsInitialized();
        if (shopListItems.Count == 0 || !ready) storeItemsLoadingIndicator?.SetActive(true);
        if (shopListItems.Count == 0 && storeBilling?._inAppProducts != null)
        {
            // Counts consumables only, so a skipped product leaves no gap between the rows.
            int i = 0;
            foreach (var product in storeBilling._inAppProducts.products)
            {
                if (product.type != ProductType.Consumable) continue;
                var row = ShopListItem.Build(shopPanel, i++, this);
                row.Setup(product);
                shopListItems.Add(row);
            }
            // The new rows bring buttons that were not there at Build. They are collected before
            // Init, so that if the store answers during that call, the rows exist and the lock
            // reaches them.
            CollectButtons();
            storeBilling.Init();
        }
        else if (ready && shopListItems.Count > 0 && !shopListItems[0].GameObject.ActiveSelf) OnStoreInitialized();
    }

    void CollectButtons()
    {
        shopButtons.Clear();
        // The true argument takes in inactive objects too; rows start inactive, and their buttons
        // would otherwise be missed.
        GameObject.GetComponentsInChildren(true, shopButtons);
    }

    /// <summary>
    /// Runs on the Initialized event, and from BuildOrRefreshRows when that event was missed. It
    /// can run more than once, as it only sets visibility and prices.
    /// </summary>
    void OnStoreInitialized()
    {
        foreach (var row in shopListItems)
        {
            row.GameObject.SetActive(true);
            row.UpdatePrice();
        }
        if (RemoveAds) ApplyPurchaseState();
        else
        {
            if (_removeAdsPriceValue != null) _removeAdsPriceValue.Text = storeBilling.GetRemoveAdsProductPrice();
            _removeAdsButton?.GameObject.SetActive(true);
            _restoreButton?.GameObject.SetActive(true);
            // The video button and the countdown share one place on the panel, so the button stays
            // hidden during a cooldown.
            watchAdButton?.GameObject.SetActive(!CooldownRunning);
        }
        storeItemsLoadingIndicator?.SetActive(false);
        noInternetConnectionMessage?.SetActive(false);
        // Passes the current state back instead of true, so a store answer during a flight does
        // not unlock the buttons.
        LockButtons(_unlocked);
    }

    void UpdateDiscountLabels()
    {
        if (!RemoteSettingsManager.IsDiscountAvailable) return;
        // A missing store, catalogue or product ends as a null key, which BonusForIAP reads as 0.
        // A value of 20 shows as -20%.
        int sale = RemoteSettingsManager.BonusForIAP(storeBilling?._inAppProducts?.IAPRemoveAds?.packSaleKey);
        if (sale > 0)
        {
            _noAdsDiscountLabel?.SetActive(true);
            if (_noAdsDiscountValue != null) _noAdsDiscountValue.Text = string.Format(CultureInfo.InvariantCulture, SaleFormat, sale);
        }
        foreach (var row in shopListItems) row.UpdateLabels();
    }

    /// <summary>
    /// Hides everything that concerns adverts once remove-ads is owned, and never shows anything
    /// again. It does nothing before that, so it can be called at any time.
    /// </summary>
    void ApplyPurchaseState()
    {
        if (!RemoveAds) return;
        _removeAdsButton?.GameObject.SetActive(false);
        watchAdButton?.GameObject.SetActive(false);
        _restoreButton?.GameObject.SetActive(false);
        _timer?.SetActive(false);
        _notifyButton?.SetActive(false);
        infoPanel?.GameObject.SetActive(false);
    }

    void OnConnectionChanged(bool connected)
    {
        // Only a store that has not initialized depends on the connection: offline shows the
        // message, online shows the loading spinner. Once initialized, the rows stay and the
        // message is hidden either way.
        bool unreachable = !connected && !(storeBilling?.IsInitialized() ?? false);
        noInternetConnectionMessage?.SetActive(unreachable);
        if (unreachable) storeItemsLoadingIndicator?.SetActive(false);
        else if (!(storeBilling?.IsInitialized() ?? false)) storeItemsLoadingIndicator?.SetActive(true);
    }

    // ---- the player's buttons ----

    public void OnBuy(ShopListItem row)
    {
        // The row must have been through Setup, since its product is read without a check.
        storeBilling?.Purchase(row._product.id);
        analytics?.PerformPurchase(row._product.name);
    }

    public void OnNoAdsPressed()
    {
        // The scene opens the dialog only for a store that can sell. Otherwise the player gets the
        // store's own failure message, or a general one when it gave none.
        if (storeBilling != null && storeBilling.IsInitialized()) { ShowRemoveAdsDialogEvent(); return; }
        string title = Localization.Get("IAP/StoreUnavailableTitle", StoreNames.StoreName);
        string text = storeBilling?.InitializationFailedMessage ?? Localization.Get("IAP/StoreUnavailableMessage", StoreNames.StoreName);
        alerts?.NativeMessage(title, text);
    }

    public void OnRemoveAdsPurchasePressed() => StorePresses.BuyRemoveAds(analytics, preloader, storeBilling);

    public void OnRestorePressed() => StorePresses.Restore(analytics, preloader, storeBilling);

    public void OnWatchVideoAdsPressed()
    {
        if (!NetworkConnectivityListener.IsConnectedToInternet)
        {
            alerts?.NativeMessage(Localization.Get("Dialog/NoInternetHeader"), Localization.Get("Dialog/NoInternetMessage"));
            return;
        }
        // Nothing is paid here; the reward follows from RewardAdClosed.
        advertisementsManager?.ShowRewardAd(AdvertisementsManager.IAPStore);
    }

    public void SetBlockPosition(GameObject block) => currentGoldenBlockPosition = block.Transform.Position;

    // ---- the "shop" video ----

    void WatchLook(bool ready)
    {
        // A ready video does not override a lock. The reward amount and the spinner take turns:
        // one is shown exactly when the other is not.
        if (watchAdButton != null) watchAdButton.Interactable = ready && _unlocked;
        _watchAdsButtonText?.SetActive(ready);
        _watchAdsButtonSpinner?.SetActive(!ready);
    }

    public void RewardAdWillDisplay(string placementId)
    {
        if (placementId != AdvertisementsManager.IAPStore) return;
        // Counted when the video starts, not when it ends; NotWatched takes the count back if it
        // fails. The buttons stay locked until one of the end callbacks arrives.
        _pressedCounter++;
        analytics?.WatchAdsInShopPressed(_pressedCounter);
        LockButtons(false);
        WatchLook(false);
        if (advertisementsManager != null && advertisementsManager.IsBannerReady()) advertisementsManager.HideBanner();
    }

    public void RewardAdClosed(string placementId)
    {
        if (placementId != AdvertisementsManager.IAPStore) return;
        LockButtons(true);
        // Read before the preference changes, because this is the amount to pay. At 250 it pays
        // 250 and saves 300; at 300 it pays 300, saves 100 and starts the cooldown.
        int r = Reward;
        StartCoroutine(RewardedBlocks(r));
        if (r < _maxRewardCoinsAmount)
        {
            GamePreferences.RewardCoinsAmountForAds = r + _rewardCoinsDelta;
        }
        else
        {
            _pressedCounter = 0;
            GamePreferences.RewardCoinsAmountForAds = _startRewardCoinsAmount;
            StartCooldown();
        }
        // Read again from the preference, so the label shows what the next video pays and not what
        // was just earned.
        if (_coinsRewardLabel != null) _coinsRewardLabel.Text = StoreBilling.Format(Reward);
    }

    public void RewardAdAvailable(string placementId) { if (placementId == AdvertisementsManager.IAPStore) WatchLook(true); }
    public void RewardAdNotAvailable(string placementId) { if (placementId == AdvertisementsManager.IAPStore) WatchLook(false); }
    public void RewardAdNotValid(string placementId) => NotWatched(placementId);
    public void RewardAdError(string placementId) => NotWatched(placementId);

    void NotWatched(string placementId)
    {
        if (placementId != AdvertisementsManager.IAPStore) return;
        // Undoes the count from RewardAdWillDisplay. The saved reward is untouched, so the next
        // video offers the same amount.
        _pressedCounter--;
        LockButtons(true);
        updateBannerState?.Invoke();
    }

    void StartCooldown()
    {
        int seconds = _timersData.BlocksForAdsCooldownTime;
        // The end is saved as a time, not as seconds left, which lets OnEnable work out the
        // remainder after a restart.
        GamePreferences.BlocksForAdsCooldownTimer = Clock.Now.AddSeconds(seconds);
        StartCountdown(seconds);
        _localNotificationManager?.ScheduleBLocksForAdsCooldown(seconds);
    }

    void StartCountdown(double seconds)
    {
        // A running countdown is replaced, so two never write the same counter.
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown(seconds));
    }

    IEnumerator Countdown(double remaining)
    {
        _timer?.SetActive(true);
        watchAdButton?.GameObject.SetActive(false);
        // The last step can take the remainder below zero, for example 0.01 - 0.016; Math.Max then
        // writes 0 instead of a negative time. Unscaled time keeps it running in a paused round.
        while (remaining >= 0)
        {
            remaining -= Engine.Time.UnscaledDeltaTime;
            if (_timerCounter != null) _timerCounter.Text = _countdownText.Write(TimeSpan.FromSeconds(Math.Max(0, remaining)));
            yield return null;
        }
        // Cleared first, so CooldownRunning is already false for whatever runs next.
        _countdown = null;
        // The player is watching the cooldown end, so the scheduled notification is withdrawn.
        _localNotificationManager?.CancelBlocksForAdsCooldown();
        _timer?.SetActive(false);
        _notifyButton?.SetActive(false);
        // Remove-ads may have been bought during the countdown, and then the button must not
        // return.
        if (!RemoveAds) watchAdButton?.GameObject.SetActive(true);
        // Refreshes the video button, whose readiness may have changed while it was hidden,
        // without lifting a lock.
        LockButtons(_unlocked);
    }

    // ---- flying blocks ----

    IEnumerator PurchasedBlocks()
    {
        // Only the show for a bought pack: no blocks are added here. The new balance reaches the
        // label through its own event.
        preloader?.PurchaseActive(false);
        LockButtons(false);
        Fly();
        yield return _flight;
        LockButtons(true);
    }

    IEnumerator RewardedBlocks(int amount)
    {
        LockButtons(false);
        Fly();
        yield return _flight;
        // Paid after the flight, so the balance rises when the block lands. With no gameManager
        // the amount goes straight into the game data.
        if (gameManager != null) gameManager.AddGoldenBlocks(amount, true);
        else DataManager.Instance.GameData.ChangeGoldenBlocks(amount);
        LockButtons(true);
        updateBannerState?.Invoke();
    }

    void Fly()
    {
        var t = FlyGoldenBlockTemplate;
        if (t == null) return;
        // One object serves all flights, so a new call moves it back to the start and begins
        // again. Without a balance label it flies to where it started.
        t.Transform.Position = currentGoldenBlockPosition;
        t.SetActive(true);
        var flight = t.GetComponent<FlyingBlock>();
        flight?.Fly(currentGoldenBlockPosition, balanceLabel != null ? balanceLabel.Transform.Position : currentGoldenBlockPosition);
    }

    public void LockButtons(bool interactable)
    {
        _unlocked = interactable;
        for (int i = 0; i < shopButtons.Count; i++) shopButtons[i].Interactable = interactable;
        // Kept after the loop, which may have enabled the video button along with the rest; that
        // one also needs a video to be ready.
        if (watchAdButton != null) watchAdButton.Interactable = interactable && VideoReady;
    }

    // ---- the panel ----

    public const float W = 1000, H = 640;

    public static Shop Build(SoundController sound, Preloader preloader, DialogLayer layer)
    {
        var window = StoreUI.Panel("Shop", layer, W, H, sound, out var root, out var p);
        var shop = root.AddComponent<Shop>();
        shop.window = window;
        shop.sound = sound;
        shop.preloader = preloader;
        StoreUI.Title(p, G.IconShop, "Shop/Title", W, H);
        shop.closeButton = StoreUI.Close(p, W, H, 4);
        shop.closeButton.OnClick += shop.Hide;
        window.back = shop.Hide;

        // The balance, where bought blocks fly to.
        StoreUI.Picture(p, "BalanceCoin", G.Coin, new Vector2(-W / 2 + 60, H / 2 - 52), new Vector2(46, 46), 4);
        shop.balanceLabel = StoreUI.Bold(StoreUI.Text(p, "Balance", new Vector2(-W / 2 + 95, H / 2 - 52), 34, new Vector2(140, 48), 4, DialogBuilder.TitleColor, TextAlign.Left));

        var rows = new GameObject("Rows", p);
        shop.shopPanel = rows.Transform;
        shop.storeItemsLoadingIndicator = new GameObject("Loading", p);
        shop.storeItemsLoadingIndicator.Transform.LocalPosition = new Vector3(0, 60, 0);
        StoreUI.Picture(shop.storeItemsLoadingIndicator.Transform, "Spinner", G.Spinner, new Vector2(0, 30), new Vector2(64, 64), 4);
        LocalizedLabel.Bind(StoreUI.Text(shop.storeItemsLoadingIndicator.Transform, "Text", new Vector2(0, -40), 28, new Vector2(600, 44), 4), "Shop/Loading");
        var offline = StoreUI.Text(p, "NoInternet", new Vector2(0, 60), 28, new Vector2(700, 90), 5, fit: TextFit.Wrap);
        LocalizedLabel.Bind(offline, "Shop/NoInternet");
        shop.noInternetConnectionMessage = offline.GameObject;
        offline.GameObject.SetActive(false);

        // Free golden blocks for a video, or the countdown until the next one.
        const float bottom = -H / 2 + 95;
        shop.watchAdButton = StoreUI.Button(p, "WatchVideo", new Vector2(-270, bottom), new Vector2(380, 96), 4, out var watchCaption, 26);
        watchCaption.Transform.LocalPosition = new Vector3(-10, 18, 0);
        watchCaption.Box = new Vector2(250, 36);
        LocalizedLabel.Bind(watchCaption, "Shop/WatchVideo");
        shop.watchAdButton.OnClick += shop.OnWatchVideoAdsPressed;
        var wt = shop.watchAdButton.Transform;
        StoreUI.Picture(wt, "Video", G.IconVideo, new Vector2(-150, 0), new Vector2(50, 50), 5);
        var reward = new GameObject("Reward", wt);
        reward.Transform.LocalPosition = new Vector3(-10, -20, 0);
        StoreUI.Picture(reward.Transform, "Coin", G.Coin, new Vector2(-40, 0), new Vector2(34, 34), 5);
        shop._coinsRewardLabel = StoreUI.Bold(StoreUI.Text(reward.Transform, "Amount", new Vector2(25, 0), 28, new Vector2(90, 36), 5, DialogBuilder.TitleColor));
        // Despite the name, this is the coin and amount group. The caption is separate and stays
        // visible while the spinner turns.
        shop._watchAdsButtonText = reward;
        shop._watchAdsButtonSpinner = StoreUI.Picture(wt, "Spinner", G.Spinner, new Vector2(140, 0), new Vector2(44, 44), 5);
        shop._watchAdsButtonSpinner.SetActive(false);
        shop.infoPanel = StoreUI.Text(p, "FreeInfo", new Vector2(-270, bottom + 78), 20, new Vector2(380, 30), 4);

        var timer = new GameObject("Cooldown", p);
        // Same place and size as the video button, which it replaces during a cooldown; showing
        // both would overlap them.
        timer.Transform.LocalPosition = new Vector3(-270, bottom, 0);
        var timerBack = DialogBuilder.Image(timer, G.PanelDark, new Vector2(380, 96), 4);
        timerBack.Type = ImageType.Sliced;
        LocalizedLabel.Bind(StoreUI.Text(timer.Transform, "Caption", new Vector2(20, 20), 22, new Vector2(300, 32), 5, DialogBuilder.TitleColor), "Shop/NextVideo");
        StoreUI.Picture(timer.Transform, "Clock", G.IconClock, new Vector2(-150, 0), new Vector2(48, 48), 5);
        shop._timerCounter = StoreUI.Bold(StoreUI.Text(timer.Transform, "Counter", new Vector2(20, -18), 32, new Vector2(200, 40), 5, DialogBuilder.TitleColor));
        var notify = DialogBuilder.RoundButton(timer.Transform, "Notify", G.IconBell, new Vector2(160, 0), 56, 5);
        shop._notifyButton = notify.GameObject;
        notify.OnClick += () => { GamePreferences.NotifyButtonHidden = true; notify.GameObject.SetActive(false); };
        notify.GameObject.SetActive(false);
        shop._timer = timer;
        timer.SetActive(false);

        // Remove-ads with its price and discount, and restore.
        shop._removeAdsButton = StoreUI.Button(p, "RemoveAds", new Vector2(140, bottom), new Vector2(360, 96), 4, out var removeCaption, 26);
        removeCaption.Transform.LocalPosition = new Vector3(30, 18, 0);
        removeCaption.Box = new Vector2(250, 36);
        LocalizedLabel.Bind(removeCaption, "Shop/RemoveAds");
        StoreUI.Picture(shop._removeAdsButton.Transform, "Icon", G.RemoveAds, new Vector2(-130, 0), new Vector2(64, 64), 5);
        shop._removeAdsPriceValue = StoreUI.Bold(StoreUI.Text(shop._removeAdsButton.Transform, "Price", new Vector2(30, -20), 26, new Vector2(250, 34), 5, DialogBuilder.TitleColor));
        shop._removeAdsButton.OnClick += shop.OnNoAdsPressed;
        shop._noAdsDiscountLabel = StoreUI.Picture(shop._removeAdsButton.Transform, "Discount", G.SaleTag, new Vector2(150, 42), new Vector2(92, 46), 6);
        shop._noAdsDiscountValue = StoreUI.Bold(StoreUI.Text(shop._noAdsDiscountLabel.Transform, "Value", Vector2.Zero, 22, new Vector2(80, 34), 7, DialogBuilder.TitleColor));
        shop._noAdsDiscountLabel.SetActive(false);
        // This button and restore stay hidden until OnStoreInitialized shows them with a price.
        shop._removeAdsButton.GameObject.SetActive(false);

        shop._restoreButton = DialogBuilder.RoundButton(p, "Restore", G.IconRestore, new Vector2(400, bottom), 84, 4);
        LocalizedLabel.Bind(StoreUI.Text(shop._restoreButton.Transform, "Caption", new Vector2(0, -62), 20, new Vector2(150, 28), 5), "Shop/Restore");
        shop._restoreButton.OnClick += shop.OnRestorePressed;
        shop._restoreButton.GameObject.SetActive(false);

        // One golden block flies from the row to the balance.
        var fly = new GameObject("FlyingBlock", root.Transform);
        // Not a raycast target, so the block in flight does not catch clicks meant for the buttons
        // below it.
        DialogBuilder.Image(fly, G.Coin, new Vector2(60, 60), 20).RaycastTarget = false;
        fly.AddComponent<FlyingBlock>();
        fly.SetActive(false);
        shop.FlyGoldenBlockTemplate = fly;

        // Must follow the creation of the buttons and labels above: this gathers the buttons and
        // Setup fills the labels.
        shop.CollectButtons();
        shop.Setup();
        return shop;
    }
}

/// <summary>One pack of golden blocks in the shop: picture, amount, price button, and the sale and bonus labels.</summary>
public sealed class ShopListItem : Behaviour
{
    public TextLabel price, quantity, _discountValue, _extraCoinsValue;
    public GameObject _discountLabel, _extraCoinsLabel;
    public InAppProduct _product;
    public Button buyButton;
    Shop _shop;

    public void Setup(InAppProduct product)
    {
        _product = product;
        UpdatePrice();
        if (quantity != null) quantity.Text = StoreBilling.Format(product.currency);
    }

    public void UpdatePrice()
    {
        // With no shop, no store or no price, the StoreBilling.NoController text is shown instead.
        if (price != null && _product != null) price.Text = _shop?.storeBilling?.GetProductPrice(_product.id) ?? StoreBilling.NoController;
    }

    protected override void OnEnable()
    {
        // UpdateLabels only turns labels on, so they are cleared at each enabling and a sale that
        // has ended disappears at the next one.
        _discountLabel?.SetActive(false);
        _extraCoinsLabel?.SetActive(false);
        UpdateLabels();
    }

    public void UpdateLabels()
    {
        // The product is still null if the row is enabled before Setup, and then there is nothing
        // to look up.
        if (_product == null || !RemoteSettingsManager.IsDiscountAvailable) return;
        int sale = RemoteSettingsManager.BonusForIAP(_product.packSaleKey);
        if (sale > 0)
        {
            _discountLabel?.SetActive(true);
            if (_discountValue != null) _discountValue.Text = string.Format(CultureInfo.InvariantCulture, Shop.SaleFormat, sale);
        }
        // Sale and bonus are independent and can show together: values of 20 and 50 give -20% and
        // +50.
        int bonus = RemoteSettingsManager.BonusForIAP(_product.packBonusKey);
        if (bonus > 0)
        {
            _extraCoinsLabel?.SetActive(true);
            if (_extraCoinsValue != null) _extraCoinsValue.Text = string.Format(CultureInfo.InvariantCulture, Shop.BonusFormat, bonus);
        }
    }

    public void OnBuyButton()
    {
        if (_shop == null) return;
        // Recorded before the purchase starts, because the flight on completion begins from this
        // position.
        _shop.SetBlockPosition(GameObject);
        _shop.OnBuy(this);
    }

    static readonly string[] Art = { G.ShopPack0, G.ShopPack1, G.ShopPack2 };

    public static ShopListItem Build(Transform rows, int index, Shop shop)
    {
        const float w = 270, h = 300;
        var go = new GameObject("Pack" + index, rows);
        // Indexes 0, 1 and 2 land at x = -300, 0 and 300; with a width of 270 that leaves 30
        // between packs.
        go.Transform.LocalPosition = new Vector3((index - 1) * 300, 50, 0);
        var back = DialogBuilder.Image(go, G.PanelDark, new Vector2(w, h), 2);
        back.Type = ImageType.Sliced;
        var item = go.AddComponent<ShopListItem>();
        item._shop = shop;
        var t = go.Transform;
        // A fourth pack or later reuses the last picture instead of running past the array.
        StoreUI.Picture(t, "Art", Art[Math.Min(index, Art.Length - 1)], new Vector2(0, 45), new Vector2(150, 150), 3);
        var amount = new GameObject("Amount", t);
        amount.Transform.LocalPosition = new Vector3(0, -55, 0);
        StoreUI.Picture(amount.Transform, "Coin", G.Coin, new Vector2(-55, 0), new Vector2(40, 40), 4);
        item.quantity = StoreUI.Bold(StoreUI.Text(amount.Transform, "Quantity", new Vector2(25, 0), 34, new Vector2(120, 44), 4, DialogBuilder.TitleColor));
        item.buyButton = StoreUI.Button(t, "Buy", new Vector2(0, -112), new Vector2(220, 66), 4, out item.price, 28);
        item.buyButton.OnClick += item.OnBuyButton;
        item._discountLabel = StoreUI.Picture(t, "Discount", G.SaleTag, new Vector2(85, 125), new Vector2(92, 46), 5);
        item._discountValue = StoreUI.Bold(StoreUI.Text(item._discountLabel.Transform, "Value", Vector2.Zero, 22, new Vector2(80, 34), 6, DialogBuilder.TitleColor));
        item._extraCoinsLabel = StoreUI.Picture(t, "Extra", G.Ribbon, new Vector2(-80, 125), new Vector2(110, 46), 5);
        item._extraCoinsValue = StoreUI.Bold(StoreUI.Text(item._extraCoinsLabel.Transform, "Value", Vector2.Zero, 22, new Vector2(96, 34), 6, DialogBuilder.TitleColor));
        item._discountLabel.SetActive(false);
        item._extraCoinsLabel.SetActive(false);
        // Starts hidden until the store has prices. BuildOrRefreshRows reads the first row's
        // active state to tell whether that has happened.
        go.SetActive(false);
        return item;
    }
}

/// <summary>A golden block flying in real time from where it was bought to the balance, then gone.</summary>
public sealed class FlyingBlock : Behaviour
{
    /// <summary>
    /// Must stay below the one-second wait in Shop, or buttons unlock and rewards are paid before
    /// the block lands.
    /// </summary>
    public const float Seconds = 0.9f;
    Vector3 _from, _to;
    /// <summary>
    /// Below zero means at rest; Fly sets it to 0, and Update returns early until then.
    /// </summary>
    float _t = -1;

    public void Fly(Vector3 from, Vector3 to)
    {
        _from = from;
        _to = to;
        _t = 0;
    }

    protected override void Update()
    {
        if (_t < 0) return;
        _t += Engine.Time.UnscaledDeltaTime;
        float k = Math.Min(1f, _t / Seconds);
        // Fast at first, then slowing: halfway in time (k = 0.5) the block has covered 0.75 of the
        // way. The sine adds a lift of 80 at that point and falls back to about zero at the end,
        // so the block lands on the target.
        float e = 1 - (1 - k) * (1 - k);
        var p = Vector3.Lerp(_from, _to, e);
        p.Y += MathF.Sin(k * MathF.PI) * 80;
        Transform.Position = p;
        // k is capped at 1, so a long frame still ends on the target before the object goes back
        // to rest for the next flight.
        if (k >= 1) { _t = -1; GameObject.SetActive(false); }
    }
}

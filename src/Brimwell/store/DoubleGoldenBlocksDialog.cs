/*
 * Runs the dialog that trades a reward video for a timed doubling of golden blocks. It listens to
 * two sources while enabled: the Bonus, which starts, updates and stops the timer view, and
 * AdvertisementsManager, whose reports for the MainMenu placement lock and unlock the watch
 * button. A closed video leads to DoubleReward, which activates the bonus and switches from the
 * offer to the timer. Once remove-ads is bought, the dialog skips the adverts and the button gives
 * the doubling directly.
 */
using System.Numerics;
using Brimwell.Goals;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Store;

/// <summary>Offers the "doubleGift" video that doubles the golden blocks of taps for a while, and counts the time left.</summary>
public sealed class DoubleGoldenBlocksDialog : Behaviour, DoubleGoldenBlocksObserver, RewardAdListener
{
    public Bonus _bonus;
    public TextLabel _timer;
    public Button _watchAds, closeButton;
    public GameObject _description, _note, _timerContainer, _notifyButton, _watchAdsText, _watchAdsSpinner;
    public Window window;
    public AdvertisementsManager advertisementsManager;
    public IStoreAnalytics analytics;
    public IAlerts alerts;
    public StoreBilling storeBilling;
    /// <summary>The watch button's caption and video icon, which give way to "free" once remove-ads is bought.</summary>
    public LocalizedLabel watchCaption;
    public GameObject videoIcon;
    /// <summary>
    /// Collected on the first enable, inactive children included; until then InteractableButtons
    /// has only the watch button to change.
    /// </summary>
    readonly List<Button> _buttons = new();
    readonly CountdownText _text = new();
    /// <summary>
    /// True while no video is ready. It starts true, so the watch button cannot be unlocked by
    /// InteractableButtons before an advert has been reported.
    /// </summary>
    bool _waiting = true;

    public bool TimerShown => _timerContainer != null && _timerContainer.ActiveSelf;
    bool RemoveAds => storeBilling != null && storeBilling.IsRemoveAdsPurchased();
    public bool IsOpen => window != null && window.IsOpen;

    public void Show()
    {
        GameObject.SetActive(true);
        window.Show();
    }

    public void Hide() => window.Hide();

    protected override void OnEnable()
    {
        if (_buttons.Count == 0) GameObject.GetComponentsInChildren(true, _buttons);
        if (_bonus != null)
        {
            // Registered before the timer is tried, so that a doubling still running can report to
            // this dialog from its first call.
            _bonus.AddDoubleGoldenBlocksObserver(this);
            _bonus.TryStartDoubleGoldenBlocksTimer();
        }
        // No advertising after remove-ads: the doubling is given without a video, as the continue is.
        bool free = RemoveAds;
        // Set on each enable, since remove-ads may have been bought after the dialog was last
        // open.
        if (watchCaption != null) { watchCaption.Term = free ? FreeTerm : WatchTerm; watchCaption.Refresh(); }
        videoIcon?.SetActive(!free);
        // Without a subscription no report would ever end the waiting state, so the free button is
        // unlocked here. Otherwise subscribing answers at once with available or not available,
        // which sets the button.
        if (free) WatchAdsButtonWaitForAds(false);
        else advertisementsManager?.SubscribeRewardAdListener(this, AdvertisementsManager.MainMenu);
    }

    public const string WatchTerm = "Dialog/WatchVideo", FreeTerm = "DoubleGift/Free";

    protected override void OnDisable()
    {
        // Also runs when the free path never subscribed; removing an absent listener has no
        // effect.
        advertisementsManager?.UnsubscribeRewardAdListener(this, AdvertisementsManager.MainMenu);
        _bonus?.RemoveDoubleGoldenBlocksObserver();
    }

    public void OnDoubleGoldenBlocksPressed()
    {
        // Checked before the connection, so the free doubling also works offline.
        if (RemoveAds) { DoubleReward(); return; }
        if (!NetworkConnectivityListener.IsConnectedToInternet)
        {
            alerts?.NativeMessage(Localization.Get("Dialog/NoInternetHeader"), Localization.Get("Dialog/NoInternetMessage"));
            return;
        }
        advertisementsManager?.ShowRewardAd(AdvertisementsManager.MainMenu);
    }

    public void SetTimerActive(bool active)
    {
        // Offer and timer exclude each other: the button, note and description are shown exactly
        // when the timer group is not.
        _watchAds?.GameObject.SetActive(!active);
        _note?.SetActive(!active);
        _description?.SetActive(!active);
        _timerContainer?.SetActive(active);
    }

    public void StartTimer() => SetTimerActive(true);

    public void StopTimer()
    {
        _notifyButton?.SetActive(false);
        SetTimerActive(false);
    }

    public void UpdateTimer(TimeSpan timer)
    {
        if (_timer != null) _timer.Text = _text.Write(timer);
    }

    public void InteractableButtons(bool interactable)
    {
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].Interactable = interactable;
        // The loop above also reaches the watch button, so it is set again here: it may be pressed
        // only when buttons are allowed and a video is ready. For example, interactable true with
        // _waiting true leaves it locked while the close button works.
        if (_watchAds != null) _watchAds.Interactable = interactable && !_waiting;
    }

    public void WatchAdsButtonWaitForAds(bool waiting)
    {
        _waiting = waiting;
        if (_watchAds != null) _watchAds.Interactable = !waiting;
        // Caption and spinner take turns on the button, so a locked button shows that it is
        // loading.
        _watchAdsText?.SetActive(!waiting);
        _watchAdsSpinner?.SetActive(waiting);
    }

    public void DoubleReward()
    {
        _bonus?.ActivateDoubleGoldenBlocks();
        // Shows the timer at once, without waiting for the bonus to call StartTimer. Both the
        // watched and the free path come through here, so analytics counts both.
        SetTimerActive(true);
        analytics?.DoubleGoldenBlocks();
    }

    public void RewardAdWillDisplay(string placementId)
    {
        if (placementId != AdvertisementsManager.MainMenu) return;
        InteractableButtons(false);
        // Sets _waiting for the length of the show. When the video closes,
        // InteractableButtons(true) frees the other buttons but leaves this one locked until the
        // manager reports the next readiness.
        WatchAdsButtonWaitForAds(true);
    }

    public void RewardAdClosed(string placementId)
    {
        if (placementId != AdvertisementsManager.MainMenu) return;
        InteractableButtons(true);
        // The doubling hangs on this report alone; the not-valid and error reports below give the
        // buttons back and grant nothing.
        DoubleReward();
    }

    public void RewardAdAvailable(string placementId) { if (placementId == AdvertisementsManager.MainMenu) WatchAdsButtonWaitForAds(false); }
    public void RewardAdNotAvailable(string placementId) { if (placementId == AdvertisementsManager.MainMenu) WatchAdsButtonWaitForAds(true); }
    public void RewardAdNotValid(string placementId) { if (placementId == AdvertisementsManager.MainMenu) InteractableButtons(true); }
    public void RewardAdError(string placementId) { if (placementId == AdvertisementsManager.MainMenu) InteractableButtons(true); }

    /// <summary>
    /// Wires up only the view. The bonus, advertisements manager, analytics, alerts and store
    /// billing are left for the caller to assign, and OnEnable skips whichever of those it uses
    /// that is null when it runs.
    /// </summary>
    public static DoubleGoldenBlocksDialog Build(SoundController sound, DialogLayer layer)
    {
        const float w = 640, h = 470;
        var window = StoreUI.Panel("DoubleGoldenBlocksDialog", layer, w, h, sound, out var root, out var p);
        var d = root.AddComponent<DoubleGoldenBlocksDialog>();
        d.window = window;
        StoreUI.Title(p, G.Coin, "DoubleGift/Title", w, h);
        d.closeButton = StoreUI.Close(p, w, h, 4);
        d.closeButton.OnClick += d.Hide;
        var art = new GameObject("Art", p);
        art.Transform.LocalPosition = new Vector3(-200, 40, 0);
        StoreUI.Picture(art.Transform, "Coin1", G.Coin, new Vector2(-25, 0), new Vector2(100, 100), 3);
        StoreUI.Picture(art.Transform, "Coin2", G.Coin, new Vector2(25, -10), new Vector2(100, 100), 4);
        LocalizedLabel.Bind(StoreUI.Bold(StoreUI.Text(art.Transform, "Times", new Vector2(0, -80), 40, new Vector2(100, 50), 5, DialogBuilder.TitleColor)), "DoubleGift/Times");
        var description = StoreUI.Text(p, "Description", new Vector2(70, 60), 26, new Vector2(380, 130), 4, fit: TextFit.Wrap);
        LocalizedLabel.Bind(description, "DoubleGift/Description");
        d._description = description.GameObject;
        var note = StoreUI.Text(p, "Note", new Vector2(70, -35), 20, new Vector2(380, 50), 4, fit: TextFit.Wrap);
        LocalizedLabel.Bind(note, "DoubleGift/Note");
        d._note = note.GameObject;
        d._watchAds = StoreUI.Button(p, "WatchVideo", new Vector2(0, -140), new Vector2(360, 84), 4, out var caption);
        d.watchCaption = LocalizedLabel.Bind(caption, WatchTerm);
        d.videoIcon = StoreUI.Picture(d._watchAds.Transform, "Video", G.IconVideo, new Vector2(-140, 0), new Vector2(48, 48), 5);
        d._watchAdsText = caption.GameObject;
        d._watchAdsSpinner = StoreUI.Picture(d._watchAds.Transform, "Spinner", G.Spinner, Vector2.Zero, new Vector2(48, 48), 5);
        d._watchAds.OnClick += d.OnDoubleGoldenBlocksPressed;
        window.firstFocus = d._watchAds;

        // Lies over the same area as the description and note, which works because SetTimerActive
        // shows only one of the two groups. The dialog starts with the offer, so this group begins
        // hidden.
        var timer = new GameObject("Timer", p);
        timer.Transform.LocalPosition = new Vector3(70, -40, 0);
        LocalizedLabel.Bind(StoreUI.Text(timer.Transform, "Caption", new Vector2(0, 55), 26, new Vector2(380, 40), 4), "DoubleGift/Active");
        StoreUI.Picture(timer.Transform, "Clock", G.IconClock, new Vector2(-120, -10), new Vector2(56, 56), 4);
        d._timer = StoreUI.Bold(StoreUI.Text(timer.Transform, "Counter", new Vector2(30, -10), 44, new Vector2(220, 56), 4, DialogBuilder.TitleColor));
        var notify = DialogBuilder.RoundButton(timer.Transform, "Notify", G.IconBell, new Vector2(170, -10), 56, 4);
        d._notifyButton = notify.GameObject;
        notify.GameObject.SetActive(false);
        d._timerContainer = timer;
        timer.SetActive(false);
        return d;
    }
}

/*
 * Stands between the game and its advert platforms. Game code asks here whether a placement is
 * ready, requests it or shows it; the platforms report back through the AdsStatusListener methods,
 * which pass each report to the listeners subscribed to that placement. Platforms have to be added
 * before Start, since Start is what hands them this object as the receiver of their reports. A
 * show goes to the first ready platform, a request to each platform that is not ready. When a
 * video closes or fails, the music is switched back and the next one is requested.
 */
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Screens;
using Brimwell.Session;

namespace Brimwell.Store;

/// <summary>
/// The advertising façade: routes each network's reports to the listeners of the placement, asks
/// for a new video after every show, pauses the music while one plays and reports watched videos.
/// With remove-ads bought at start it never starts; later every caller checks the purchase.
/// </summary>
public sealed class AdvertisementsManager : Behaviour, AdsStatusListener, IAdvertising, IRewardedVideos
{
    public const string MainMenu = "doubleGift", IAPStore = "shop", GameOverReward = "extraLives";
    /// <summary>
    /// These four share one value, so they are one placement: a single loaded interstitial and a
    /// single listener list serve them all.
    /// </summary>
    public const string LevelComplete = "video", Restart = "video", RestartFromScorePanel = "video", RestartForHome = "video";

    public bool _enableRewardVideo = true, _enableInterstitial = true, _enableBanner = true;
    public readonly List<AdsPlatform> _platforms = new(1);
    /// <summary>
    /// The keys are fixed here. Subscribing under any other placement is ignored, so a new reward
    /// placement needs an entry here, and one in RequestAds if it should be loaded ahead.
    /// </summary>
    readonly Dictionary<string, List<RewardAdListener>> _rewardAdListeners = new(StringComparer.Ordinal)
    {
        [MainMenu] = new(4), [IAPStore] = new(4), [GameOverReward] = new(4),
    };
    readonly Dictionary<string, List<InterstitialListener>> _interstitialListeners = new(StringComparer.Ordinal) { [LevelComplete] = new(4) };
    readonly List<BannerListener> _bannerListeners = new(2);
    // Copies taken before a report goes out, so listeners may leave while they are told.
    readonly List<RewardAdListener> _rewardCopy = new(4);
    readonly List<InterstitialListener> _interstitialCopy = new(4);

    public SoundController soundController;
    public StoreBilling storeBilling;
    public IStoreAnalytics analytics;
    /// <summary>The waiting overlay shown while an interstitial opens.</summary>
    public Preloader preloader;

    /// <summary>
    /// Created once in the constructor, so that OnEnable and OnDisable pass the same delegate and
    /// allocate nothing.
    /// </summary>
    readonly Action<bool> _onConnection;
    readonly Action<int> _onBalance;
    bool _started;

    public AdvertisementsManager()
    {
        _onConnection = OnConnectionChanged;
        _onBalance = OnBalanceChanged;
    }

    public void AddPlatform(AdsPlatform platform)
    {
        // The order of adding is the order of preference: the Show methods stop at the first
        // platform that is ready.
        _platforms.Add(platform);
        platform.Initialize();
    }

    protected override void Start()
    {
        if (IsRemoveAdsPurchased()) return;
        _started = true;
        // The receiver is set before the first request, so a platform that answers a request
        // immediately already has somewhere to report.
        foreach (var p in _platforms) p.SetAdsStatusListener(this);
        RequestAds();
    }

    protected override void OnEnable()
    {
        NetworkConnectivityListener.InternetConnectionChanged += _onConnection;
        EventManager<int>.StartListening(EconomicMessage.ChangeAmountOfGoldenBlocks, _onBalance);
    }

    protected override void OnDisable()
    {
        NetworkConnectivityListener.InternetConnectionChanged -= _onConnection;
        EventManager<int>.StopListening(EconomicMessage.ChangeAmountOfGoldenBlocks, _onBalance);
    }

    /// <summary>The façade gave itself to the networks at its first frame (remove-ads not bought then).</summary>
    public bool Started => _started;

    void OnConnectionChanged(bool connected)
    {
        // Requests made while offline are dropped, not queued, so the return of the connection
        // asks for everything again.
        if (connected) RequestAds();
    }

    void OnBalanceChanged(int balance)
    {
        // Loads the shop video early for a player who is running low: a balance of 99 asks for it,
        // 100 does not. One ready platform is enough to skip the request.
        if (balance < 100 && !IsRewardAdReady(IAPStore)) RequestRewardAd(IAPStore);
    }

    public bool IsRemoveAdsPurchased() => storeBilling != null && storeBilling.IsRemoveAdsPurchased();

    // ---- listeners ----

    public void SubscribeRewardAdListener(RewardAdListener listener, string placementId)
    {
        // A null or unknown placement is ignored without any answer to the listener. Otherwise the
        // listener is told the current state before this method returns, even if it was already
        // subscribed.
        if (placementId == null || !_rewardAdListeners.TryGetValue(placementId, out var list)) return;
        if (!list.Contains(listener)) list.Add(listener);
        if (IsRewardAdReady(placementId)) listener.RewardAdAvailable(placementId);
        else
        {
            // Told before the request goes out, so if a platform reports an advert during the
            // request, "available" is the last thing the listener hears.
            listener.RewardAdNotAvailable(placementId);
            RequestRewardAd(placementId);
        }
    }

    public void UnsubscribeRewardAdListener(RewardAdListener listener, string placementId)
    {
        if (placementId != null && _rewardAdListeners.TryGetValue(placementId, out var list)) list.Remove(listener);
    }

    public void SubscribeInterstitialListener(InterstitialListener listener, string placementId)
    {
        if (placementId == null || !_interstitialListeners.TryGetValue(placementId, out var list)) return;
        if (!list.Contains(listener)) list.Add(listener);
        // The answer comes inside this call, so a listener that shows the advert from
        // InterstitialAvailable can start it before the subscription returns.
        if (IsInterstitialReady(placementId)) listener.InterstitialAvailable(placementId);
        else
        {
            listener.InterstitialNotAvailable(placementId);
            RequestInterstitial(placementId);
        }
    }

    public void UnsubscribeInterstitialListener(InterstitialListener listener, string placementId)
    {
        if (placementId != null && _interstitialListeners.TryGetValue(placementId, out var list)) list.Remove(listener);
    }

    public void SubscribeBannerListener(BannerListener listener)
    {
        if (!_bannerListeners.Contains(listener)) _bannerListeners.Add(listener);
        if (IsBannerReady()) listener.BannerAvailable();
        else
        {
            listener.BannerNotAvailable();
            RequestBanner();
        }
    }

    public void UnsubscribeBannerListener(BannerListener listener) => _bannerListeners.Remove(listener);

    /// <summary>
    /// An unknown placement counts as 0, but the key must not be null, as the dictionary lookup
    /// throws on it.
    /// </summary>
    public int RewardListenerCount(string placementId) => _rewardAdListeners.TryGetValue(placementId, out var l) ? l.Count : 0;
    public int InterstitialListenerCount(string placementId) => _interstitialListeners.TryGetValue(placementId, out var l) ? l.Count : 0;

    // ---- readiness, requests, shows ----

    public bool IsRewardAdReady(string placementId)
    {
        // One ready platform is enough; with no platforms added the answer is false.
        foreach (var p in _platforms) if (p.IsRewardAdReady(placementId)) return true;
        return false;
    }

    public bool IsInterstitialReady(string placementId)
    {
        foreach (var p in _platforms) if (p.IsInterstitialReady(placementId)) return true;
        return false;
    }

    public bool IsBannerReady()
    {
        foreach (var p in _platforms) if (p.IsBannerReady()) return true;
        return false;
    }

    public void RequestRewardAd(string placementId)
    {
        if (!NetworkConnectivityListener.IsConnectedToInternet) return;
        // Platforms that already hold a video are passed over, so asking repeatedly does not load
        // over a ready one.
        foreach (var p in _platforms) if (!p.IsRewardAdReady(placementId)) p.RequestRewardAd(placementId);
    }

    public void RequestInterstitial(string placementId)
    {
        if (!NetworkConnectivityListener.IsConnectedToInternet) return;
        foreach (var p in _platforms) if (!p.IsInterstitialReady(placementId)) p.RequestInterstitial(placementId);
    }

    public void RequestBanner()
    {
        if (!NetworkConnectivityListener.IsConnectedToInternet) return;
        foreach (var p in _platforms) if (!p.IsBannerReady()) p.RequestBanner();
    }

    public void RequestAds()
    {
        // The three switches are read only here. Requests made by subscribing, by a closed advert
        // or by a direct call go out whatever they say.
        if (_enableRewardVideo)
        {
            RequestRewardAd(MainMenu);
            RequestRewardAd(IAPStore);
            RequestRewardAd(GameOverReward);
        }
        if (_enableInterstitial) RequestInterstitial(LevelComplete);
        if (_enableBanner) RequestBanner();
    }

    public void ShowRewardAd(string placementId)
    {
        // With no platform ready this does nothing and sends no report, so a caller that needs an
        // outcome should check IsRewardAdReady first.
        foreach (var p in _platforms) if (p.IsRewardAdReady(placementId)) { p.ShowRewardAd(placementId); return; }
    }

    public void ShowInterstitial(string placementId)
    {
        foreach (var p in _platforms) if (p.IsInterstitialReady(placementId)) { p.ShowInterstitial(placementId); return; }
    }

    public void ShowBanner()
    {
        foreach (var p in _platforms) if (p.IsBannerReady()) { p.ShowBanner(); return; }
    }

    public void HideBanner()
    {
        // Which platform shows the banner is not recorded, so each one is told to hide it.
        foreach (var p in _platforms) p.HideBanner();
    }

    // ---- routing of the networks' reports ----

    void Music(bool pause)
    {
        // While MusicPauseState is set, neither a pause nor a resume is passed on, so the end of
        // an advert does not start the music against that state.
        if (!GamePreferences.MusicPauseState) soundController?.PauseMusic(pause);
    }

    List<RewardAdListener> RewardCopy(string placementId)
    {
        // The one buffer is refilled by each call, so the returned list is good only until the
        // next report. Where a listener's reaction could lead to another report, the caller takes
        // its own array with ToArray; otherwise the nested report would change the list in the
        // middle of the loop, and foreach would throw.
        _rewardCopy.Clear();
        if (placementId != null && _rewardAdListeners.TryGetValue(placementId, out var list)) _rewardCopy.AddRange(list);
        return _rewardCopy;
    }

    List<InterstitialListener> InterstitialCopy(string placementId)
    {
        _interstitialCopy.Clear();
        if (placementId != null && _interstitialListeners.TryGetValue(placementId, out var list)) _interstitialCopy.AddRange(list);
        return _interstitialCopy;
    }

    public void RewardAdWillDisplay(string placementId)
    {
        Music(true);
        foreach (var l in RewardCopy(placementId)) l.RewardAdWillDisplay(placementId);
    }

    public void RewardAdClosed(string placementId)
    {
        Music(false);
        // Read once before the loop, so all listeners get the same answer whatever an earlier one
        // does in its callback.
        bool ready = IsRewardAdReady(placementId);
        foreach (var l in RewardCopy(placementId).ToArray())
        {
            l.RewardAdClosed(placementId);
            // Each listener hears "closed" first and its new readiness second. With listeners A
            // and B and nothing ready, the calls run A closed, A not available, B closed, B not
            // available.
            if (ready) l.RewardAdAvailable(placementId);
            else l.RewardAdNotAvailable(placementId);
        }
        // Requested after the loop, so an "available" caused by this request cannot be overwritten
        // by the "not available" sent above.
        RequestRewardAd(placementId);
        analytics?.AdWatched("rewarded", placementId);
    }

    public void RewardAdAvailable(string placementId)
    {
        foreach (var l in RewardCopy(placementId)) l.RewardAdAvailable(placementId);
    }

    public void RewardAdNotAvailable(string placementId)
    {
        foreach (var l in RewardCopy(placementId)) l.RewardAdNotAvailable(placementId);
    }

    public void RewardAdNotValid(string placementId)
    {
        // Treated like an error: the music returns and a new video is requested, but no watched
        // advert is reported to analytics. The listeners stay subscribed for the next video.
        Music(false);
        foreach (var l in RewardCopy(placementId).ToArray()) l.RewardAdNotValid(placementId);
        RequestRewardAd(placementId);
    }

    public void RewardAdError(string placementId)
    {
        Music(false);
        foreach (var l in RewardCopy(placementId).ToArray()) l.RewardAdError(placementId);
        RequestRewardAd(placementId);
    }

    public void InterstitialWillDisplay(string placementId)
    {
        Music(true);
        foreach (var l in InterstitialCopy(placementId)) l.InterstitialWillDisplay(placementId);
    }

    public void InterstitialClosed(string placementId)
    {
        Music(false);
        foreach (var l in InterstitialCopy(placementId).ToArray()) l.InterstitialClosed(placementId);
        // Interstitial listeners are single-use: one show ends them all.
        if (placementId != null && _interstitialListeners.TryGetValue(placementId, out var list)) list.Clear();
        // Has to follow the clearing of the list: an "available" caused by this request would
        // otherwise reach the used listeners, and one made by ShowInterstitial would open a second
        // advert.
        RequestInterstitial(placementId);
        analytics?.AdWatched("interstitial", placementId);
    }

    public void InterstitialAvailable(string placementId)
    {
        foreach (var l in InterstitialCopy(placementId)) l.InterstitialAvailable(placementId);
    }

    public void InterstitialNotAvailable(string placementId)
    {
        foreach (var l in InterstitialCopy(placementId)) l.InterstitialNotAvailable(placementId);
    }

    public void InterstitialError(string placementId)
    {
        Music(false);
        foreach (var l in InterstitialCopy(placementId).ToArray()) l.InterstitialError(placementId);
        // A failed show uses the listeners up just as a closed one does, and again before the next
        // request.
        if (placementId != null && _interstitialListeners.TryGetValue(placementId, out var list)) list.Clear();
        RequestInterstitial(placementId);
    }

    /// <summary>
    /// Banner reports carry no placement and leave the music alone. Each takes a fresh array, so
    /// listeners may subscribe or leave while being told.
    /// </summary>
    public void BannerWillDisplay() { foreach (var l in _bannerListeners.ToArray()) l.BannerWillDisplay(); }
    public void BannerAvailable() { foreach (var l in _bannerListeners.ToArray()) l.BannerAvailable(); }
    public void BannerNotAvailable() { foreach (var l in _bannerListeners.ToArray()) l.BannerNotAvailable(); }

    public void BannerClosed()
    {
        // Follows the order of RewardAdClosed: one readiness answer for all, "closed" before it,
        // and the request last.
        bool ready = IsBannerReady();
        foreach (var l in _bannerListeners.ToArray())
        {
            l.BannerClosed();
            if (ready) l.BannerAvailable();
            else l.BannerNotAvailable();
        }
        RequestBanner();
    }

    // ---- the screen flow's and the session's view (remote settings behind the interstitial rules) ----

    bool IAdvertising.RemoveAdsBought => IsRemoveAdsPurchased();
    int IAdvertising.PlayedRoundsForInterstitial => RemoteSettingsManager.PlayedRoundsForInterstitial;
    bool IAdvertising.IsInterstitialBeforeBonusRoundActivated => RemoteSettingsManager.IsInterstitialBeforeBonusRoundActivated;
    bool IAdvertising.IsInterstitialFromRestartActivated => RemoteSettingsManager.IsInterstitialFromRestartActivated;
    bool IAdvertising.IsInterstitialForHomeActivated => RemoteSettingsManager.IsInterstitialForHomeActivated;
    /// <summary>
    /// The interface's request names no placement; it means LevelComplete, whose loaded advert also
    /// serves the restart and home points.
    /// </summary>
    void IAdvertising.RequestInterstitial() => RequestInterstitial(LevelComplete);
    void IAdvertising.RequestRewardedVideo(string placement) => RequestRewardAd(placement);
    bool IAdvertising.IsRewardAdReady(string placement) => IsRewardAdReady(placement);
    void IAdvertising.ShowRewardAd(string placement) => ShowRewardAd(placement);
    void IAdvertising.SubscribeRewardAdListener(RewardAdListener listener, string placement) => SubscribeRewardAdListener(listener, placement);
    void IAdvertising.UnsubscribeRewardAdListener(RewardAdListener listener, string placement) => UnsubscribeRewardAdListener(listener, placement);

    /// <summary>
    /// An interstitial point: with one loaded, the overlay and the advert, then <paramref name="onFinished"/>
    /// (true) when it closes; with none, or on a failure, <paramref name="onFinished"/> (false) at once.
    /// The point's listener is made for each use: a use is a rare moment of the flow, never a frame of play.
    /// </summary>
    public void ShowInterstitial(Action<bool> onFinished)
    {
        // The callback still runs, so the caller's flow goes on without an advert.
        if (IsRemoveAdsPurchased()) { onFinished?.Invoke(false); return; }
        bool done = false;
        void Finish(bool shown)
        {
            // The first outcome wins. If an error is followed by a close, onFinished has already
            // had false and is not called again.
            if (done) return;
            done = true;
            preloader?.AdsActive(false);
            onFinished?.Invoke(shown);
        }
        // With an advert ready the path is: available, overlay on, show, closed, overlay off,
        // onFinished(true). The other outcomes go straight to Finish(false), which also takes down
        // an overlay that "available" put up.
        new InterstitialAdsListener(LevelComplete, this,
            willDisplay: null,
            closed: () => Finish(true),
            available: () =>
            {
                preloader?.AdsActive(true);
                ShowInterstitial(LevelComplete);
            },
            notAvailable: () => Finish(false),
            error: () => Finish(false)).Subscribe();
    }

    bool IRewardedVideos.IsReady(string placement) => IsRewardAdReady(placement);
    void IRewardedVideos.Request(string placement) => RequestRewardAd(placement);
}

/*
 * Requests, checks and shows rewarded and interstitial ads through an IVideoAdNetwork and reports
 * the outcomes to one AdsStatusListener. A request runs the Request coroutine, which loads the
 * placement, waits for it and tells the listener it is available. A show notes its placement,
 * announces it and hands the SDK a callback that turns the ShowResult into a listener call.
 * Without a listener these reports are dropped; banners are not served.
 */
using System.Collections;

namespace Brimwell.Store;

/// <summary>
/// The one ad network adapter, over the network's SDK: a request polls the SDK each frame until the
/// placement is ready (one request of each kind at a time), a show reports how it ended.
/// </summary>
public sealed class VideoAdsPlatform : Behaviour, AdsPlatform
{
    public string _gameId = "brimwell-desktop";
    public bool enableTestMode = true;
    public IVideoAdNetwork sdk;
    AdsStatusListener _adsMessagesListener;
    Coroutine _requestRewardedVideouRoutine, _requestInterstitialRoutine;
    readonly Action<ShowResult> _onRewarded, _onInterstitial;
    string _rewardedShowing, _interstitialShowing;

    public VideoAdsPlatform()
    {
        _onRewarded = OnRewardedResult;
        _onInterstitial = OnInterstitialResult;
    }

    public void Initialize()
    {
        // Does nothing without an SDK, where it is unsupported or once it is initialised, so a
        // repeated call does not initialise it twice.
        if (sdk == null || !sdk.IsSupported || sdk.IsInitialized) return;
        sdk.Initialize(_gameId, enableTestMode);
        Log.Info("Ads initialised: " + _gameId);
    }

    public void SetAdsStatusListener(AdsStatusListener listener) => _adsMessagesListener = listener;

    protected override void OnDisable()
    {
        // With the handles dropped, the next request starts afresh and does not try to stop a
        // routine from before the disable.
        _requestRewardedVideouRoutine = null;
        _requestInterstitialRoutine = null;
    }

    public void RequestRewardAd(string placementId)
    {
        // A newer request replaces the one still waiting, so only the latest placement is reported
        // as available.
        if (_requestRewardedVideouRoutine != null) StopCoroutine(_requestRewardedVideouRoutine);
        _requestRewardedVideouRoutine = StartCoroutine(Request(placementId, true));
    }

    public void RequestInterstitial(string placementId)
    {
        if (_requestInterstitialRoutine != null) StopCoroutine(_requestInterstitialRoutine);
        _requestInterstitialRoutine = StartCoroutine(Request(placementId, false));
    }

    // The line for a video that became ready, made with the request: the frame it arrives in allocates nothing.
    IEnumerator Request(string placementId, bool rewarded)
    {
        Log.Info((rewarded ? "start reward request: " : "start interstitial request: ") + placementId);
        string available = (rewarded ? "reward available: " : "interstitial available: ") + placementId;
        sdk?.Load(placementId);
        while (sdk == null || !sdk.IsReady(placementId)) yield return null;
        Log.Info(available);
        // The handle is cleared before the listener is told, so a listener that requests again
        // from this call starts a new routine and does not stop the one still running here.
        if (rewarded) { _requestRewardedVideouRoutine = null; _adsMessagesListener?.RewardAdAvailable(placementId); }
        else { _requestInterstitialRoutine = null; _adsMessagesListener?.InterstitialAvailable(placementId); }
    }

    public bool IsRewardAdReady(string placementId) => sdk != null && sdk.IsReady(placementId);
    public bool IsInterstitialReady(string placementId) => sdk != null && sdk.IsReady(placementId);

    public void ShowRewardAd(string placementId)
    {
        // Noted before Show because the result callback receives only a ShowResult and reads the
        // placement from here.
        _rewardedShowing = placementId;
        _adsMessagesListener?.RewardAdWillDisplay(placementId);
        sdk?.Show(placementId, _onRewarded);
    }

    public void ShowInterstitial(string placementId)
    {
        _interstitialShowing = placementId;
        _adsMessagesListener?.InterstitialWillDisplay(placementId);
        sdk?.Show(placementId, _onInterstitial);
    }

    void OnRewardedResult(ShowResult result)
    {
        string placement = _rewardedShowing;
        Log.Info("rewarded result: " + placement + " " + result);
        // Only Finished reaches RewardAdClosed; a skipped video is reported as not valid, and any
        // other result as an error.
        switch (result)
        {
            case ShowResult.Finished: _adsMessagesListener?.RewardAdClosed(placement); break;
            case ShowResult.Skipped: _adsMessagesListener?.RewardAdNotValid(placement); break;
            default: _adsMessagesListener?.RewardAdError(placement); break;
        }
    }

    void OnInterstitialResult(ShowResult result)
    {
        string placement = _interstitialShowing;
        Log.Info("interstitial result: " + placement + " " + result);
        // Unlike a rewarded video, a skipped interstitial has no case of its own and ends as
        // InterstitialError.
        if (result == ShowResult.Finished) _adsMessagesListener?.InterstitialClosed(placement);
        else _adsMessagesListener?.InterstitialError(placement);
    }

    public void RequestBanner() { }
    public bool IsBannerReady() => false;
    public void ShowBanner() { }
    public void HideBanner() { }
}

/*
 * Turns the InterstitialListener calls of AdvertisementsManager into plain delegates for one
 * placement. Nothing arrives until Subscribe is called; after that, calls for other placement ids
 * are ignored. Closed, not available and error each end the subscription, so one Subscribe covers
 * one advert and the next needs another call. Will-display and available only report and keep
 * listening.
 */
namespace Brimwell.Store;

/// <summary>An interstitial listener made of callbacks, for callers that are not listeners themselves; it leaves once an advert ends.</summary>
public sealed class InterstitialAdsListener : InterstitialListener
{
    public readonly string placement;
    readonly Action _willDisplay, _closed, _available, _notAvailable, _error;
    readonly AdvertisementsManager _adsManager;

    public InterstitialAdsListener(string placement, AdvertisementsManager adsManager, Action willDisplay, Action closed, Action available, Action notAvailable, Action error)
    {
        this.placement = placement;
        _adsManager = adsManager;
        _willDisplay = willDisplay;
        _closed = closed;
        _available = available;
        _notAvailable = notAvailable;
        _error = error;
    }

    public void Subscribe() => _adsManager?.SubscribeInterstitialListener(this, placement);
    void Unsubscribe() => _adsManager?.UnsubscribeInterstitialListener(this, placement);

    public void InterstitialWillDisplay(string placementId) { if (placementId == placement) _willDisplay?.Invoke(); }
    public void InterstitialAvailable(string placementId) { if (placementId == placement) _available?.Invoke(); }

    public void InterstitialClosed(string placementId)
    {
        if (placementId != placement) return;
        // Leaves before the callback runs, so a callback that subscribes this listener again keeps
        // its new subscription. The not-available and error paths keep the same order.
        Unsubscribe();
        _closed?.Invoke();
    }

    public void InterstitialNotAvailable(string placementId)
    {
        if (placementId != placement) return;
        Unsubscribe();
        _notAvailable?.Invoke();
    }

    public void InterstitialError(string placementId)
    {
        if (placementId != placement) return;
        Unsubscribe();
        _error?.Invoke();
    }
}

namespace Brimwell.Platform.Services;

// What an ad network adapter reports, per placement. A real network's adapter implements
// AdsPlatform and reports to the game's AdsStatusListener; the game's listeners hear it routed.

public interface RewardAdListener
{
    void RewardAdWillDisplay(string placementId);
    /// <summary>Watched to the end: the reward is due.</summary>
    void RewardAdClosed(string placementId);
    void RewardAdAvailable(string placementId);
    void RewardAdNotAvailable(string placementId);
    /// <summary>Skipped: no reward.</summary>
    void RewardAdNotValid(string placementId);
    void RewardAdError(string placementId);
}

public interface InterstitialListener
{
    void InterstitialWillDisplay(string placementId);
    void InterstitialClosed(string placementId);
    void InterstitialAvailable(string placementId);
    void InterstitialNotAvailable(string placementId);
    /// <summary>Showing failed or the advert was skipped.</summary>
    void InterstitialError(string placementId);
}

public interface BannerListener
{
    void BannerWillDisplay();
    void BannerClosed();
    void BannerAvailable();
    void BannerNotAvailable();
}

public interface AdsStatusListener : RewardAdListener, InterstitialListener, BannerListener { }

/// <summary>One ad network, as the advertising façade drives it.</summary>
public interface AdsPlatform
{
    void Initialize();
    void SetAdsStatusListener(AdsStatusListener listener);
    void RequestRewardAd(string placementId);
    bool IsRewardAdReady(string placementId);
    void ShowRewardAd(string placementId);
    void RequestInterstitial(string placementId);
    bool IsInterstitialReady(string placementId);
    void ShowInterstitial(string placementId);
    void RequestBanner();
    bool IsBannerReady();
    void ShowBanner();
    void HideBanner();
}

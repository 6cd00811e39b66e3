/*
 * Gives the store and advert code typed reads of remote settings, passing each through to the
 * current Service with 0 or false as the default. Nothing is cached here, so a read after a
 * refresh sees whatever the service then holds. Updated tells listeners when to read again.
 */
namespace Brimwell.Store;

/// <summary>The remotely tunable switches by name; each reads 0 or false when the key is absent.</summary>
public static class RemoteSettingsManager
{
    public const string InterstitialRound = "InterstitialRound", InterstitialRestart = "InterstitialRestart",
        InterstitialHome = "InterstitialHome", InterstitialBonus = "InterstitialBonus",
        BannerMenu = "BannerMenu", BannerGame = "BannerGame", GooglePlay = "GooglePlay", GooglePlaySale = "GooglePlaySale";

    // Per flow, so each test reads its own settings; the game has one flow.
    static readonly FlowLocal<IRemoteSettingsService> s_service = new();

    public static IRemoteSettingsService Service
    {
        // The first read in a flow with no service set creates an in-memory one, so callers never
        // get null from an unset service.
        get => s_service.Value ??= new MemoryRemoteSettings();
        // Updated attaches handlers to the service current at that moment, so set the service
        // before anyone subscribes; existing handlers do not move to a new one.
        set => s_service.Value = value;
    }

    /// <summary>Raised when the values are (re)delivered.</summary>
    public static event Action Updated { add => Service.Updated += value; remove => Service.Updated -= value; }
    public static void Refresh() => Service.Refresh();

    /// <summary>
    /// A round count of 0 or below means off.
    /// </summary>
    public static bool IsInterstitialActivated => PlayedRoundsForInterstitial > 0;
    public static int PlayedRoundsForInterstitial => Service.GetInt(InterstitialRound, 0);
    public static bool IsInterstitialFromRestartActivated => Service.GetBool(InterstitialRestart, false);
    public static bool IsInterstitialForHomeActivated => Service.GetBool(InterstitialHome, false);
    public static bool IsInterstitialBeforeBonusRoundActivated => Service.GetBool(InterstitialBonus, false);
    public static bool IsBannerMenuActivated => Service.GetBool(BannerMenu, false);
    public static bool IsBannerGameActivated => Service.GetBool(BannerGame, false);
    public static bool IsDiscountAvailable => Service.GetBool(GooglePlay, false);
    public static bool IsSaleBadgeActivated => Service.GetBool(GooglePlaySale, false);
    public static bool IsBonusForIAPAvailable(string iapBonusKey) => BonusForIAP(iapBonusKey) > 0;
    /// <summary>
    /// A null key, as from a product without one, counts as no bonus and never reaches the service.
    /// </summary>
    public static int BonusForIAP(string iapBonusKey) => iapBonusKey == null ? 0 : Service.GetInt(iapBonusKey, 0);
}

using System.Globalization;
using Brimwell.Core;

namespace Brimwell.Persistence;

/// <summary>
/// Everything the game keeps on the device between launches (the saved round aside). Each accessor
/// names its key and default in one place; a missing key reads as its default. Achievement progress
/// lives in the plain store, everything else in the tamper-resistant one.
/// </summary>
public static class GamePreferences
{
    // Per flow, so each test keeps its own stores; the game has one flow.
    sealed class Stores { public IPreferenceStore Secure, Plain; }
    static readonly FlowLocal<Stores> s_stores = new(static () => new Stores());

    /// <summary>Sets the two stores once at start; without it a default pair is made in the config folder on first use.</summary>
    public static void Initialize(IPreferenceStore secure, IPreferenceStore plain)
    {
        var s = s_stores.Value;
        s.Secure = secure ?? throw new ArgumentNullException(nameof(secure));
        s.Plain = plain ?? throw new ArgumentNullException(nameof(plain));
    }

    public static bool IsInitialized => s_stores.Value is { Secure: not null, Plain: not null };

    public static IPreferenceStore SecureStore => s_stores.Value.Secure ??= new SecurePreferences();
    public static IPreferenceStore PlainStore => s_stores.Value.Plain ??= new PlainPreferences();

    /// <summary>Forgets the stores, so the next use picks new ones (tests).</summary>
    internal static void ResetForTests() { var s = s_stores.Value; s.Secure = null; s.Plain = null; }

    // ---- keys ----

    public const string RewardCoinsAmountForAdsKey = "RewardCoinsAmountForAds";
    public const string BestScoreKey = "BestScore";
    public const string PreviousBestScoreKey = "PreviousBestScore";
    public const string LastScoreKey = "LastScore";
    public const string FirstStartKey = "FirstStart";
    public const string CombinedScoreKey = "CombinedScore";
    public const string RemovedBlocksKey = "RemovedBlocks";
    public const string FallenBlocksKey = "FallenBlocks";
    public const string FastTracksKey = "FastTracks";
    public const string BeatOwnHighscoreKey = "BeatOwnHighscore";
    public const string PlayedGameSessionsKey = "PlayedGameSessions";
    public const string ReviewDialogHasBeenShownKey = "ReviewDialogHasBeenShown";
    public const string ProvideConsentKey = "ProvideConsent";
    public const string ConsentDeclinedKey = "ConsentDeclined";
    public const string SoundPauseStateKey = "SoundPauseState";
    public const string MusicVolumeKey = "MusicVolume";
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicPauseStateKey = "MusicPauseState";
    public const string ParallaxActiveKey = "ParallaxActive";
    public const string NotifyButtonHiddenKey = "NotifyButtonHidden";
    public const string GoldenBlocksKey = "GoldenBlocks";
    public const string FreeGoldenBlocksAddedKey = "FreeGoldenBlocksAdded";
    public const string IsGoalsViewedKey = "IsGoalsViewed";
    public const string TutorialGoldenBlocksCompletedKey = "TutorialGoldenBlocksCompleted";
    public const string ShowShopNewsIconKey = "ShowShopNewsIcon";
    public const string NextGoalsSetIndexKey = "NextGoalsSetIndex";
    public const string OnRateUsPressedKey = "OnRateUsPressed";
    public const string GoalsTimerKey = "GoalsTimer";
    public const string BlocksForAdsCooldownTimerKey = "BlocksForAdsCooldownTimer";
    public const string DoubleGoldenBlocksBonusKey = "DoubleGoldenBlocksBonus";
    public const string InviteCooldownKey = "InviteCooldown";
    public const string RewardBoosterPrefix = "RewardBooster_";

    // ---- integers ----

    public static int RewardCoinsAmountForAds { get => GetInt(RewardCoinsAmountForAdsKey, 100); set => SetInt(RewardCoinsAmountForAdsKey, value); }
    public static int BestScore { get => GetInt(BestScoreKey, 0); set => SetInt(BestScoreKey, value); }
    public static int PreviousBestScore { get => GetInt(PreviousBestScoreKey, 0); set => SetInt(PreviousBestScoreKey, value); }
    public static int LastScore { get => GetInt(LastScoreKey, 0); set => SetInt(LastScoreKey, value); }
    public static int CombinedScore { get => GetInt(CombinedScoreKey, 0); set => SetInt(CombinedScoreKey, value); }
    public static int RemovedBlocks { get => GetInt(RemovedBlocksKey, 0); set => SetInt(RemovedBlocksKey, value); }
    public static int FallenBlocks { get => GetInt(FallenBlocksKey, 0); set => SetInt(FallenBlocksKey, value); }
    public static int FastTracks { get => GetInt(FastTracksKey, 0); set => SetInt(FastTracksKey, value); }
    public static int BeatOwnHighscore { get => GetInt(BeatOwnHighscoreKey, 0); set => SetInt(BeatOwnHighscoreKey, value); }
    public static int PlayedGameSessions { get => GetInt(PlayedGameSessionsKey, 0); set => SetInt(PlayedGameSessionsKey, value); }
    public static int NextGoalsSetIndex { get => GetInt(NextGoalsSetIndexKey, 0); set => SetInt(NextGoalsSetIndexKey, value); }
    public static int GoldenBlocks { get => GetInt(GoldenBlocksKey, 0); set => SetInt(GoldenBlocksKey, value); }

    // ---- flags ----

    public static bool FirstStart { get => GetBool(FirstStartKey, true); set => SetBool(FirstStartKey, value); }
    public static bool ReviewDialogHasBeenShown { get => GetBool(ReviewDialogHasBeenShownKey, false); set => SetBool(ReviewDialogHasBeenShownKey, value); }
    public static bool ProvideConsent { get => GetBool(ProvideConsentKey, false); set => SetBool(ProvideConsentKey, value); }
    /// <summary>The player said no to analytics: the question is not asked again (the settings can still say yes).</summary>
    public static bool ConsentDeclined { get => GetBool(ConsentDeclinedKey, false); set => SetBool(ConsentDeclinedKey, value); }
    public static bool SoundPauseState { get => GetBool(SoundPauseStateKey, false); set => SetBool(SoundPauseStateKey, value); }
    public static bool MusicPauseState { get => GetBool(MusicPauseStateKey, false); set => SetBool(MusicPauseStateKey, value); }
    public static bool ParallaxActive { get => GetBool(ParallaxActiveKey, false); set => SetBool(ParallaxActiveKey, value); }

    // ---- volumes: 0 to 1, full by default; the pause switches above still silence them ----

    public static float MusicVolume { get => GetVolume(MusicVolumeKey); set => SecureStore.SetFloat(MusicVolumeKey, Math.Clamp(value, 0f, 1f)); }
    public static float SoundVolume { get => GetVolume(SoundVolumeKey); set => SecureStore.SetFloat(SoundVolumeKey, Math.Clamp(value, 0f, 1f)); }

    // A hand-edited value out of range (or not a number) reads as the nearest sensible one.
    static float GetVolume(string key)
    {
        float v = SecureStore.GetFloat(key, 1f);
        return float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
    }
    public static bool NotifyButtonHidden { get => GetBool(NotifyButtonHiddenKey, false); set => SetBool(NotifyButtonHiddenKey, value); }
    public static bool FreeGoldenBlocksAdded { get => GetBool(FreeGoldenBlocksAddedKey, false); set => SetBool(FreeGoldenBlocksAddedKey, value); }
    public static bool IsGoalsViewed { get => GetBool(IsGoalsViewedKey, false); set => SetBool(IsGoalsViewedKey, value); }
    public static bool TutorialGoldenBlocksCompleted { get => GetBool(TutorialGoldenBlocksCompletedKey, false); set => SetBool(TutorialGoldenBlocksCompletedKey, value); }
    public static bool ShowShopNewsIcon { get => GetBool(ShowShopNewsIconKey, true); set => SetBool(ShowShopNewsIconKey, value); }
    public static bool OnRateUsPressed { get => GetBool(OnRateUsPressedKey, false); set => SetBool(OnRateUsPressedKey, value); }

    // ---- moments (timer ends, UTC) ----

    public static DateTime GoalsTimer { get => GetMoment(GoalsTimerKey); set => SetMoment(GoalsTimerKey, value); }
    public static DateTime BlocksForAdsCooldownTimer { get => GetMoment(BlocksForAdsCooldownTimerKey); set => SetMoment(BlocksForAdsCooldownTimerKey, value); }
    /// <summary>Written through <see cref="SetBonusActivityTimestamp"/> with this key as the bonus id.</summary>
    public static DateTime DoubleGoldenBlocksTimer => GetBonusActivityTimestamp(DoubleGoldenBlocksBonusKey);
    public static DateTime InviteCooldown { get => GetMoment(InviteCooldownKey); set => SetMoment(InviteCooldownKey, value); }

    // ---- keyed values ----

    public static bool IsPurchased(string id) => GetBool(id, false);
    public static void SetPurchased(string id, bool purchased) => SetBool(id, purchased);

    public static bool BoosterFirstStart(string boosterId) => GetBool(boosterId, true);
    public static void SetBoosterFirstStart(string boosterId, bool firstStart) => SetBool(boosterId, firstStart);

    public static int GetFreeBooster(string boosterId) => GetInt(RewardKey(boosterId), 0);
    public static void SetFreeBooster(string boosterId, int amount) => SetInt(RewardKey(boosterId), amount);

    // The boosters' keys, made once: a round's end asks each slot for its free boosters.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_rewardKeys = new(StringComparer.Ordinal);
    static string RewardKey(string boosterId) => boosterId == null ? RewardBoosterPrefix : s_rewardKeys.GetOrAdd(boosterId, static id => RewardBoosterPrefix + id);
    /// <summary>No bound and no sign check: the chest decides what it grants.</summary>
    public static void AddFreeBooster(string boosterId, int amount) => SetFreeBooster(boosterId, GetFreeBooster(boosterId) + amount);

    public static int GetFriendScore(string friendID) => GetInt(friendID, -1);
    public static void SetFriendScore(string friendID, int score) => SetInt(friendID, score);

    public static float GetAchievementProgress(string ID) => PlainStore.GetFloat(ID, 0f);
    public static void SetAchievementProgress(string ID, float progress) => PlainStore.SetFloat(ID, progress);

    public static DateTime GetBonusActivityTimestamp(string bonusId) => GetMoment(bonusId);
    public static void SetBonusActivityTimestamp(string bonusId, DateTime endOfActivityTimestampUTC) => SetMoment(bonusId, endOfActivityTimestampUTC);

    public static bool IsOfferActivated(long offerTimestamp) => GetBool(offerTimestamp.ToString(CultureInfo.InvariantCulture), false);

    // ---- resets ----

    public static void AchievementsPrefsReset()
    {
        CombinedScore = 0;
        RemovedBlocks = 0;
        FallenBlocks = 0;
        FastTracks = 0;
        BeatOwnHighscore = 0;
    }

    public static void ReviewPrefsReset()
    {
        PlayedGameSessions = 0;
        ReviewDialogHasBeenShown = false;
    }

    public static void ScoreReset()
    {
        BestScore = 0;
        LastScore = 0;
    }

    /// <summary>Back to a first start; balance, purchases, boosters, timers and settings stay.</summary>
    public static void ResetAll()
    {
        FirstStart = true;
        TutorialGoldenBlocksCompleted = false;
        BestScore = 0;
        LastScore = 0;
        AchievementsPrefsReset();
        PlayedGameSessions = 0;
        ReviewDialogHasBeenShown = false;
    }

    /// <summary>Deletes the cooldown's end, so it reads as elapsed.</summary>
    public static void ResetInviteCooldown()
    {
        if (SecureStore.HasKey(InviteCooldownKey)) SecureStore.DeleteKey(InviteCooldownKey);
    }

    // ---- store access ----

    static int GetInt(string key, int def) => SecureStore.GetInt(key, def);
    static void SetInt(string key, int value) => SecureStore.SetInt(key, value);
    static bool GetBool(string key, bool def) => SecureStore.GetBool(key, def);
    static void SetBool(string key, bool value) => SecureStore.SetBool(key, value);

    // A missing (or unreadable) moment is "now" on the game's clock, so a timer never started reads as elapsed.
    static DateTime GetMoment(string key) =>
        StoredMoment.TryDecode(SecureStore.GetLong(key, -1), out var utc) ? utc : Clock.Now;

    static void SetMoment(string key, DateTime moment) => SecureStore.SetMoment(key, moment);
}

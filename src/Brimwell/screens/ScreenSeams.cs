using Brimwell.Persistence;
using Brimwell.Session;

namespace Brimwell.Screens;

// The screen flow calls out to parties built later (tutorial, the lost game's offer,
// advertising, boosters, shop, goals, analytics, the saved game's writer), some built later. One small interface per
// party, each held in one field of GUIController; a null field means the call is skipped.

/// <summary>The in-round display (UIController) as the screen flow drives it.</summary>
public interface IFlowUI
{
    /// <summary>Announces the round; <paramref name="onComplete"/> one second of real time later.</summary>
    void LevelStart(Action onComplete);
    /// <summary>The ladybug returns to its saved place; <paramref name="onComplete"/> when it is there.</summary>
    void GameContinueAfterLoad(Action onComplete);
    void PrepareTimer();
    void PapuanJump();
    void LifeUpdate(int lifeLeft);
    void ResetExtraLifesDialogState();
    void ShowBoosterPack();
    void HideBoosterPack();
    void SetPauseButtonInteractable(bool interactable);
}

/// <summary>The saved game (GameSaver): written on the way out, deleted when a new game starts.</summary>
public interface IGameSaver : ISavedGameSource
{
    /// <summary>A saved game has been loaded at start-up and waits to be continued.</summary>
    bool IsLoaded { get; }
    bool IsPossibleToLoadSavedGames { get; }
    /// <summary>Where the round timer stood in the saved round (0..1).</summary>
    float TimerNormalizedTime { get; }
    void Save();
    /// <summary>Writes the loaded round back as the save of the round now in play and drops it from memory.</summary>
    void SaveResumed();
}

/// <summary>The scripted tutorial; filled by the tutorial.</summary>
public interface ITutorialStarter
{
    void StartTutorial(bool fromSettings);
}

/// <summary>
/// What the player is offered after a lost game: the continue dialog and the score panel. Its
/// restart control must bring the flow into "Restart" (trigger "Restart").
/// </summary>
public interface IGameOverOffer
{
    void Show();
    void Hide();
}

/// <summary>The advertising façade with the remote settings behind its interstitial rules; filled by the advertising.</summary>
public interface IAdvertising
{
    bool RemoveAdsBought { get; }
    /// <summary>Remote value "InterstitialRound": rounds between two interstitials, 0 = off.</summary>
    int PlayedRoundsForInterstitial { get; }
    bool IsInterstitialBeforeBonusRoundActivated { get; }
    bool IsInterstitialFromRestartActivated { get; }
    bool IsInterstitialForHomeActivated { get; }
    /// <summary>Loads an interstitial for later.</summary>
    void RequestInterstitial();
    /// <summary>
    /// Shows an interstitial when one is available (with the preloader while it loads);
    /// <paramref name="onFinished"/> runs once in every case: shown and closed (true), failed or unavailable (false).
    /// </summary>
    void ShowInterstitial(Action<bool> onFinished);
    void RequestRewardedVideo(string placement);
    bool IsRewardAdReady(string placement);
    void ShowRewardAd(string placement);
    /// <summary>The listener hears at once whether a video is ready, then every report of the placement.</summary>
    void SubscribeRewardAdListener(RewardAdListener listener, string placement);
    void UnsubscribeRewardAdListener(RewardAdListener listener, string placement);
}

/// <summary>The review prompt after a lost game; filled by the online services.</summary>
public interface IReviewPrompt
{
    bool IsConditionsReached();
    void ShowReviewDialog();
}

/// <summary>The booster bar (BoosterController).</summary>
public interface IBoosterBar
{
    void SetActiveSlots(bool active);
    void ResetBoostersEffects();
    void SetInfoButtonInteractable(bool interactable);
}

/// <summary>The shop button of the top panel; filled by the shop.</summary>
public interface IShopButton
{
    void ShowShopButton();
    void HideShopButton();
}

/// <summary>The goals button of the top panel; filled by the goals.</summary>
public interface IGoalsButton
{
    void SetGoalsButtonInteractable(bool interactable);
    void ShowGoalsButton();
    void HideGoalsButton();
}

/// <summary>The analytics events of the screen flow; filled by the analytics.</summary>
public interface IFlowAnalytics
{
    void GameRestarted(string from);
    void GamePaused();
}

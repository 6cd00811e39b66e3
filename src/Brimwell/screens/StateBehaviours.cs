using Brimwell.Core;

namespace Brimwell.Screens;

/// <summary>A behaviour of the screen-flow machine; reaches the scene through the GUIController beside the machine.</summary>
public abstract class FlowBehaviour : StateMachineBehaviour
{
    protected static GUIController Gui(Animator animator) => animator.GetComponent<GUIController>();

    protected static void SetTimeScale(Animator animator, float scale) => animator.Engine.Time.TimeScale = scale;
}

/// <summary>The main menu: nothing to do on either side.</summary>
public sealed class MainMenuController : FlowBehaviour { }

/// <summary>Sets up a new game ("NewGame" after the door, "Restart" after a lost game).</summary>
public sealed class RestartController : FlowBehaviour
{
    Animator _animator;
    GUIController _gui;
    // Made once: a lambda over the method's locals would be allocated on every entry, shown or not.
    Action<bool> _afterAd;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _animator = animator;
        var gui = Gui(animator);
        if (gui == null) return;
        gui.gameSaver?.DeleteSavedGames();
        gui.soundController?.ToggleBackgroundMusic(true); // play (re)starts: the drums take over from the ambient track
        gui.goalsButton?.SetGoalsButtonInteractable(false);
        if (stateInfo.IsName(FlowStates.Restart))
        {
            gui.ui?.ResetExtraLifesDialogState();
            gui.gameOverOffer?.Hide();
            gui.analytics?.GameRestarted("Score Panel");
            var ads = gui.advertising;
            if (ads != null && !ads.RemoveAdsBought && ads.IsInterstitialFromRestartActivated)
            {
                _gui = gui;
                ads.ShowInterstitial(_afterAd ??= _ => Setup(_gui));
                return;
            }
        }
        Setup(gui);
    }

    void Setup(GUIController gui)
    {
        gui.goalsButton?.ShowGoalsButton();
        gui.boosters?.ResetBoostersEffects();
        gui.gameManager?.RestartNormalGame();
        gui.ui?.ShowBoosterPack();
        _animator.SetTrigger(FlowTriggers.Restart);
    }
}

/// <summary>The round announcement: the next round is chosen on entry, its moves start on exit.</summary>
public sealed class LevelStartController : FlowBehaviour
{
    Animator _animator;
    // Made with the behaviour: the first round's announcement makes none.
    readonly Action _onAnnounced;
    GUIController _gui;
    Action<bool> _afterAd;

    public LevelStartController() => _onAnnounced = OnAnnounced;

    // Each animator's copy calls back to itself: a shallow copy's callback would reach the original.
    public override StateMachineBehaviour Instantiate() => new LevelStartController();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _animator = animator;
        var gui = Gui(animator);
        if (gui == null) return;
        var game = gui.gameManager;
        game?.NextLevel();
        var ads = gui.advertising;
        if (ads == null || ads.RemoveAdsBought || game == null)
        {
            Announce(gui);
            return;
        }
        int n = ads.PlayedRoundsForInterstitial;
        if (InterstitialRules.IsDueBeforeRound(n, ads.IsInterstitialBeforeBonusRoundActivated, game.IsPossibleShowInterstitial(), game.currentLevel))
        {
            _gui = gui;
            ads.ShowInterstitial(_afterAd ??= _ => Announce(_gui));
            return;
        }
        Announce(gui);
        if (InterstitialRules.ShouldPreload(n, game.currentLevel)) ads.RequestInterstitial();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Gui(animator)?.boardController?.RunLevel(1);

    void Announce(GUIController gui)
    {
        if (gui.ui != null) gui.ui.LevelStart(_onAnnounced);
        else OnAnnounced();
    }

    void OnAnnounced()
    {
        // A round left early (a new game from the menu) must not start the next one at once.
        if (_animator != null && _animator.GetCurrentAnimatorStateInfo(0).IsName(FlowStates.LevelStart)) _animator.SetTrigger(FlowTriggers.LevelPlay);
    }
}

/// <summary>The round runs: game time on, the in-round controls live.</summary>
public sealed class PlayController : FlowBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var gui = Gui(animator);
        if (gui != null)
        {
            gui.ui?.SetPauseButtonInteractable(true);
            gui.shopButton?.ShowShopButton();
            gui.goalsButton?.SetGoalsButtonInteractable(true);
            gui.boosters?.SetInfoButtonInteractable(true);
        }
        SetTimeScale(animator, 1f);
        gui?.boosters?.SetActiveSlots(true);
        EventManager<bool>.TriggerEvent(GUIMessage.TintBackground, false);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var gui = Gui(animator);
        if (gui != null)
        {
            gui.ui?.SetPauseButtonInteractable(false);
            gui.boosters?.SetInfoButtonInteractable(false);
            gui.shopButton?.HideShopButton();
            gui.goalsButton?.SetGoalsButtonInteractable(false);
            gui.boosters?.SetActiveSlots(false);
        }
        EventManager<bool>.TriggerEvent(GUIMessage.TintBackground, true);
    }
}

/// <summary>Into the pause menu: time stops, the ambient fades, the ladybug and the board leave.</summary>
public sealed class PauseGameController : FlowBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        SetTimeScale(animator, 0f);
        var gui = Gui(animator);
        if (gui == null) return;
        gui.goalsButton?.SetGoalsButtonInteractable(false);
        gui.goalsButton?.HideGoalsButton();
        gui.soundController?.ToggleBackgroundMusic(false); // paused: the ambient track comes back
        if (gui.bugController != null)
        {
            gui.bugController.TogglePause();
            gui.bugController.FlyAway();
        }
        gui.boardController?.HideBoard(null);
        gui.analytics?.GamePaused();
    }
}

/// <summary>Out of the pause menu: the board and the ladybug come back, then "Unpause".</summary>
public sealed class UnPauseGameController : FlowBehaviour
{
    Animator _animator;
    Action _onBugBack;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _animator = animator;
        _onBugBack ??= OnBugBack;
        var gui = Gui(animator);
        if (gui == null) { OnBugBack(); return; }
        gui.goalsButton?.SetGoalsButtonInteractable(false);
        gui.goalsButton?.ShowGoalsButton();
        gui.soundController?.ToggleBackgroundMusic(true); // play (re)starts: the drums take over from the ambient track
        gui.boardController?.ShowBoard(null);
        if (gui.bugController != null) gui.bugController.BugReturn(_onBugBack);
        else OnBugBack();
    }

    void OnBugBack() => _animator?.SetTrigger(FlowTriggers.Unpause);
}

/// <summary>Continues the saved round loaded at start-up.</summary>
public sealed class GameContinueController : FlowBehaviour
{
    Animator _animator;
    Action _onReady;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _animator = animator;
        _onReady ??= OnReady;
        var gui = Gui(animator);
        if (gui == null) { OnReady(); return; }
        gui.soundController?.ToggleBackgroundMusic(true); // play (re)starts: the drums take over from the ambient track
        gui.goalsButton?.SetGoalsButtonInteractable(false);
        gui.goalsButton?.ShowGoalsButton();
        gui.gameManager?.ContinueSavedLevel();
        gui.ui?.ShowBoosterPack();
        if (gui.ui != null) gui.ui.GameContinueAfterLoad(_onReady);
        else OnReady();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var gui = Gui(animator);
        var saver = gui?.gameSaver;
        var saved = saver?.LoadedLevel;
        if (saved != null) gui.boardController?.ContinueGameAfterLoad(saved.ColumnIdx + 1, saver.TimerNormalizedTime);
        // The loaded round is spent, but the round goes on: it is written again at once, so a
        // crash before the next move's checkpoint still finds it.
        saver?.SaveResumed();
    }

    void OnReady() => _animator?.SetTrigger(FlowTriggers.LevelPlay);
}

/// <summary>The round goes on after a bought continue.</summary>
public sealed class LevelContinueController : FlowBehaviour
{
    GUIController _gui;
    Action _onBugBack;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var gui = Gui(animator);
        if (gui == null) return;
        gui.soundController?.ToggleBackgroundMusic(true); // play (re)starts: the drums take over from the ambient track
        gui.gameManager?.PrepareCurrentLevel();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _gui = Gui(animator);
        if (_gui == null) return;
        _onBugBack ??= OnBugBack;
        if (_gui.bugController != null) _gui.bugController.BugReturn(_onBugBack);
        else OnBugBack();
    }

    void OnBugBack()
    {
        _gui.goalsButton?.ShowGoalsButton();
        _gui.boardController?.ContinueLevel();
        _gui.ui?.ShowBoosterPack();
    }
}

/// <summary>The game is lost: the round's controls go, and the player is offered what comes next.</summary>
public sealed class GameOverController : FlowBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var gui = Gui(animator);
        if (gui == null) return;
        gui.ui?.HideBoosterPack();
        gui.goalsButton?.HideGoalsButton();
        gui.gameOverOffer?.Show();
    }
}

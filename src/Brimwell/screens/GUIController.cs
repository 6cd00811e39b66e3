using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Session;
using Brimwell.Core;

namespace Brimwell.Screens;

/// <summary>The general informer, a message with a Yes button; filled by the online services (push rewards).</summary>
public interface IDefaultInformer
{
    void Show(string message, Action onYes);
}

/// <summary>
/// Drives the screen-flow machine from the door's buttons and the system's events, decides where
/// advertising interrupts the flow, and saves the game when the app goes to the background.
/// </summary>
public sealed class GUIController : Behaviour, IScreenFlow
{
    public const string VideoPlacement = "video";
    public const string ActivateId = "Activate";
    public const string DeactivateId = "Deactivate";

    // ---- scene objects ----
    public Animator guiAnimator;
    public Door door;
    public GameObject restart, resume, start;
    public GameObject _topPanelUIElements;
    /// <summary>The top panel's pause button and the tutorial's button that takes its place during the tutorial.</summary>
    public GameObject pauseButtonTopPanel, tutorialButtonTopPanel;
    public int _restartsForShowingAds = 3;

    // ---- the scene's controllers ----
    public GameManager gameManager;
    public BoardController boardController;
    public BugController bugController;
    public SoundController soundController;

    // ---- seams to later parties (null = skipped) ----
    public IFlowUI ui;
    public IGameSaver gameSaver;
    public ITutorialStarter tutorial;
    public IGameOverOffer gameOverOffer;
    public IAdvertising advertising;
    public IBoosterBar boosters;
    public IShopButton shopButton;
    public IGoalsButton goalsButton;
    public IFlowAnalytics analytics;
    public IDefaultInformer defaultInformer;
    /// <summary>Asks before a game in progress is thrown away or left; null = no asking.</summary>
    public DefaultlInformer informer;
    /// <summary>Opened on <c>GUIMessage.ShowShop</c>; null = the request goes unanswered.</summary>
    public IShop shop;

    public const string QuitQuestionTerm = "Dialog/QuitQuestion";
    public const string RestartQuestionTerm = "Dialog/RestartQuestion";

    /// <summary>Hashes of the round states' full paths: start, play and end.</summary>
    public readonly HashSet<int> _gameStates = new();
    readonly List<Button> _doorButtons = new();
    readonly Action _restartAfterAds;
    readonly Action _onShowShop, _onHideShopForGame, _openShop, _pauseUnderInformer, _resumeAfterInformer;

    public int CurrentRestartsCounter { get; set; }
    /// <summary>True until the player first starts, resumes or restarts a game.</summary>
    public bool SavedGameNotLoaded { get; set; }

    public GUIController()
    {
        SavedGameNotLoaded = true;
        _gameStates.Add(Animator.StringToHash(FlowStates.LevelStartPath));
        _gameStates.Add(Animator.StringToHash(FlowStates.PlayPath));
        _gameStates.Add(Animator.StringToHash(FlowStates.LevelEndPath));
        _restartAfterAds = RestartAfterAds;
        _onShowShop = ShowDialogFromGame;
        _onHideShopForGame = HideDialogFromGame;
        _openShop = OpenShop;
        _pauseUnderInformer = PauseUnderInformer;
        _resumeAfterInformer = ResumeAfterInformer;
    }

    protected override void OnEnable()
    {
        ShopPlace.ShowShop += _onShowShop;
        ShopPlace.HideShopForGame += _onHideShopForGame;
        EventManager.StartListening(GUIMessage.ShowShop, _openShop);
    }

    protected override void OnDisable()
    {
        ShopPlace.ShowShop -= _onShowShop;
        ShopPlace.HideShopForGame -= _onHideShopForGame;
        EventManager.StopListening(GUIMessage.ShowShop, _openShop);
    }

    public void OpenShop() => shop?.Show();

    bool _pausedByInformer;

    void PauseUnderInformer()
    {
        // Only a running round is paused, and only that pause is undone.
        _pausedByInformer = IsInState(FlowStates.Play);
        if (_pausedByInformer) Play(FlowStates.PauseGame);
    }

    void ResumeAfterInformer()
    {
        if (!_pausedByInformer) return;
        _pausedByInformer = false;
        if (IsPauseGame()) Play(FlowStates.UnPauseGame);
    }

    /// <summary>
    /// An informer that pauses the game while it is up (the booster informer, set up by its owner
    /// first): the round resumes once it has gone, whichever button was pressed; only Yes runs
    /// <paramref name="onYesCallback"/>. The dialog layer's veil is its tint.
    /// </summary>
    public void ShowInformer(Informer informer, Action onYesCallback)
    {
        if (informer == null) return;
        informer.SetupShow(_pauseUnderInformer, null)
            .SetupHide(null, _resumeAfterInformer)
            .SetupYesButton("", onYesCallback)
            .SetNoButton("", null);
        informer.Show();
    }

    public IReadOnlyList<Button> DoorButtons => _doorButtons;

    protected override void Start()
    {
        CollectDoorButtons();
        bool saved = gameSaver != null && (gameSaver.IsLoaded || gameSaver.IsPossibleToLoadSavedGames);
        SetDoorButtons(paused: saved);
    }

    /// <summary>The buttons on the door, inactive ones included.</summary>
    public void CollectDoorButtons()
    {
        _doorButtons.Clear();
        if (door != null) door.GameObject.GetComponentsInChildren(true, _doorButtons);
    }

    void SetDoorButtons(bool paused)
    {
        restart?.SetActive(paused);
        resume?.SetActive(paused);
        start?.SetActive(!paused);
    }

    // ---- state queries ----

    AnimatorStateInfo Current => guiAnimator != null ? guiAnimator.GetCurrentAnimatorStateInfo(0) : default;

    public bool IsInState(string name) => Current.IsName(name);
    public bool IsPauseGame() => IsInState(FlowStates.PauseGame) || IsInState(FlowStates.Pause);
    public bool IsMainMenu() => IsInState(FlowStates.MainMenu);
    /// <summary>The machine is in one of the round states (banner rule).</summary>
    public bool IsGameState() => _gameStates.Contains(Current.FullPathHash);

    void Play(string state) => guiAnimator?.Play(state);

    // ---- door buttons ----

    public void StartGame()
    {
        SavedGameNotLoaded = false;
        ui?.ResetExtraLifesDialogState();
        DoorOpened();
        // The panel slides in now, the game is set up once the door is open: show the game it will be.
        gameManager?.ShowNewGameLabels();
        var data = DataManager.Instance.GameData;
        // Without a tutorial (a developer's start) every start counts as one after it.
        if (tutorial == null || (!data.FirstStart && data.TutorialGoldenBlocksCompleted)) Play(FlowStates.DoorOpen);
        else tutorial.StartTutorial(false);
    }

    public void OnResume()
    {
        if (gameSaver != null && gameSaver.IsLoaded && SavedGameNotLoaded) Play(FlowStates.GameContinue);
        else
        {
            Play(FlowStates.UnPauseGame);
            ui?.ShowBoosterPack();
        }
        DoorOpened();
        SavedGameNotLoaded = false;
    }

    public void RestartGame()
    {
        SavedGameNotLoaded = false;
        ui?.ResetExtraLifesDialogState();
        analytics?.GameRestarted("Pause Menu");
        var ads = advertising;
        if (ads != null && !ads.RemoveAdsBought)
        {
            CurrentRestartsCounter++;
            if (CurrentRestartsCounter >= _restartsForShowingAds)
            {
                ads.ShowInterstitial(shown =>
                {
                    if (shown) CurrentRestartsCounter = 0;
                    _restartAfterAds();
                });
                return;
            }
        }
        OpenDoor();
    }

    /// <summary>The door's restart button: a new game throws the round away, so the player is asked first.</summary>
    public void RequestRestart()
    {
        if (informer == null) { RestartGame(); return; }
        informer.Ask(Localization.Get(RestartQuestionTerm), RestartGame);
    }

    /// <summary>Leaving the game from the pause menu: asked first; No leaves everything as it was.</summary>
    public void AskToQuit(Action quit)
    {
        if (informer == null) { quit?.Invoke(); return; }
        informer.Ask(Localization.Get(QuitQuestionTerm), quit);
    }

    /// <summary>The general informer, for other parts' messages.</summary>
    public IDefaultInformer DefaultInformer => defaultInformer;

    public void OpenDoor()
    {
        Play(FlowStates.DoorOpen);
        DoorOpened();
    }

    public void RestartAfterAds() => OpenDoor();

    public void PauseGame()
    {
        Play(FlowStates.PauseGame);
        DoorClosePause();
        ui?.HideBoosterPack();
        advertising?.RequestRewardedVideo(GameManager.DoubleGiftPlacement);
        advertising?.RequestRewardedVideo(GameManager.ShopPlacement);
    }

    public void DoorOpened()
    {
        door?.Hide();
        Tweens.Restart(ActivateId);
        if (gameManager != null) ui?.LifeUpdate(gameManager.GetLives());
    }

    public void DoorClosePause()
    {
        SetDoorButtons(paused: true);
        door?.Show();
        Tweens.Restart(DeactivateId);
    }

    public void ShowDialogFromGame()
    {
        if (!IsInState(FlowStates.Play)) return;
        Play(FlowStates.PauseGame);
        Tweens.Restart(DeactivateId);
    }

    public void HideDialogFromGame()
    {
        // Also while the pause is still on its way in: a dialog closed at once must not leave the round paused for good.
        if (!IsPauseGame()) return;
        Play(FlowStates.UnPauseGame);
        Tweens.Restart(ActivateId);
        if (gameManager != null) ui?.LifeUpdate(gameManager.GetLives());
    }

    public void HideLiderboardFromMenu(bool openMainMenu)
    {
        var ads = advertising;
        if (ads == null || ads.RemoveAdsBought || !ads.IsInterstitialForHomeActivated)
        {
            ShowMainMenu(openMainMenu);
            return;
        }
        ads.ShowInterstitial(_ => ShowMainMenu(openMainMenu));
    }

    public void ShowMainMenu(bool openMainMenu)
    {
        gameOverOffer?.Hide();
        if (openMainMenu)
        {
            Play(FlowStates.ReturnMainMenu);
            SetDoorButtons(paused: false);
            Tweens.Restart(DeactivateId);
        }
        door?.Show();
    }

    // ---- the tutorial's top panel and door ----

    /// <summary>The top panel comes in and the door opens onto the tutorial's board; <paramref name="animationComplete"/> a second later.</summary>
    public void ShowTutorialFromSettings(Action animationComplete)
    {
        door?.Hide();
        Tweens.Restart(ActivateId);
        if (animationComplete != null) Tweens.DelayedCall(1f, animationComplete, true);
    }

    public void EnableTopPanelTutorialButton(bool enable)
    {
        if (enable) pauseButtonTopPanel?.SetActive(false);
        tutorialButtonTopPanel?.SetActive(enable);
    }

    /// <summary>The tutorial closed in the main menu: the door closes over it again.</summary>
    public void CloseDoorForTutorial()
    {
        door?.Show();
        tutorialButtonTopPanel?.SetActive(false);
        pauseButtonTopPanel?.SetActive(true);
        SetDoorButtons(paused: gameSaver != null && gameSaver.IsLoaded);
        Tweens.Restart(DeactivateId);
    }

    /// <summary>The tutorial closed into a game: the pause button is back.</summary>
    public void PrepareTopPanelAfterTutorial()
    {
        tutorialButtonTopPanel?.SetActive(false);
        pauseButtonTopPanel?.SetActive(true);
    }

    // ---- saving on the way out ----

    public void SaveCurrentGame()
    {
        if (boardController != null && boardController.tutorialMode) return;
        // The last life may go in the frame before the flow leaves "Play": a lost game is never written.
        if (gameManager != null && gameManager.IsGameOver()) return;
        if (IsInState(FlowStates.Play) || IsInState(FlowStates.PauseGame) || IsInState(FlowStates.Pause)) gameSaver?.Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        // Back from the background the player finds the pause menu.
        if (IsInState(FlowStates.Play)) PauseGame();
        SaveCurrentGame();
    }

    protected override void OnApplicationQuit() => SaveCurrentGame();

    // ---- small forwards ----

    public void SetButtonsOnDoorState(bool interactable)
    {
        for (int i = 0; i < _doorButtons.Count; i++) _doorButtons[i].Interactable = interactable;
    }

    public void BugFlyInto() => ui?.PrepareTimer();
    public void BugFlyAway() => bugController?.FlyAway();
    public void PapuanJump() => ui?.PapuanJump();

    public void ShowDefaultInformer(string message, Action onYes) => defaultInformer?.Show(message, onYes);
}

/*
 * Runs the guided lesson as a state machine over the board, the interface and the defender's
 * balloon. StartTutorial prepares the game and AfterTopPanel enters Intro; Greeting then picks the
 * short golden-block lesson, the full one, or a question to the player. From there board events,
 * the Continue button and step events move the machine on, while the stage methods set texts,
 * arrows and board. Both lessons leave through DefenderHide, and CloseTutorial clears the shared
 * state and returns to the game or menu. TutorialPointer places and animates the arrows.
 */
using System.Numerics;
using Brimwell.Board;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Screens;
using Brimwell.Session;

namespace Brimwell.Tutorial;

/// <summary>The pointer arrows of the lessons.</summary>
public enum TutorialArrow { Shaman, Lifes, Columns, Rounds, Bonus, Blocks, Combo, Bug, GoldenBlocksGUI, GoldenBlock }

/// <summary>
/// The guided first round: the defender jumps on, asks whether the player wants the lesson, and
/// walks them through the nine stages on the board in tutorial mode, answering the board's events
/// with texts, arrows and highlights. Also the short golden-block lesson for players who had their
/// first start before it existed, and the full lesson again from the settings.
/// </summary>
public sealed class Tutorial : Behaviour, ITutorialStarter, ITutorialGreeting
{
    public const string JumpOnPlatformState = "JumpOnPlatform", TalkState = "Talk", HideState = "Hide";

    // ---- scene ----
    public GameObject defender;
    public Animator defenderAnimator;
    public DefenderBalloon balloon;
    /// <summary>
    /// Indexed by the TutorialArrow value, so its ten slots match the enum's ten members; a new
    /// arrow needs a new slot. An empty slot is skipped when showing or hiding.
    /// </summary>
    public readonly GameObject[] arrows = new GameObject[10];
    /// <summary>The tap area on the shaman: the fast track is offered only while it is on.</summary>
    public PapuanClick shamanClick;
    public GUIController guiController;
    public BoardController board;
    public GameManager gameManager;
    public UIController ui;
    public SoundController sound;
    public DefaultlInformer informer;
    public Camera camera;

    // ---- state ----
    public FlexFSM fsm;
    /// <summary>
    /// Column moves counted in this lesson; OnColumnMove picks its prompt by it. The full lesson
    /// counts from 0, the short one from 1.
    /// </summary>
    public int columnCount;
    /// <summary>
    /// Holds from StartTutorial to CloseTutorial, because Greeting, the golden-block test and
    /// OnPlatformGone all decide by it.
    /// </summary>
    public bool startFromSettings;
    /// <summary>The offer was declined: the round starts as soon as the defender has gone.</summary>
    bool _declined;
    /// <summary>
    /// Goes false only in CloseTutorial, so a skipped lesson still counts as running while the
    /// platform leaves.
    /// </summary>
    bool _running;

    /// <summary>The tutorial is on screen (from its start until it closes).</summary>
    public bool IsRunning => _running;

    /// <summary>
    /// Bound once in the constructor, so raising them or passing them on creates no new delegate.
    /// </summary>
    readonly Action _onContinue, _onBlockClicked, _onBlockFall, _onForcedMove, _onColumnMove, _onLevelEnd, _onBugFlyAway;
    readonly Action _onYes, _onNo, _afterTopPanel, _onPlatformGone;

    public Tutorial()
    {
        _onContinue = OnContinueButton;
        _onBlockClicked = OnBlockClicked;
        _onBlockFall = OnBlockFall;
        _onForcedMove = OnForcedMove;
        _onColumnMove = OnColumnMove;
        _onLevelEnd = OnLevelEnd;
        _onBugFlyAway = OnBugFlyAway;
        _onYes = OnYesButton;
        _onNo = OnNoButton;
        _afterTopPanel = AfterTopPanel;
        _onPlatformGone = OnPlatformGone;
    }

    GameData Data => DataManager.Instance.GameData;

    /// <summary>The short golden-block lesson: the first start is behind the player, the golden blocks are not.</summary>
    public bool ShowGoldenBlocksFromMainMenu() => !Data.TutorialGoldenBlocksCompleted && !Data.FirstStart && !startFromSettings;

    protected override void Start()
    {
        guiController ??= Engine.FindObjectOfType<GUIController>();
        fsm = new FlexFSM(this);
        // AddState configures each state at once but enters none; that waits for AfterTopPanel.
        // Changing to a stage not registered here only logs an error and leaves the machine where
        // it was.
        fsm.AddState(TutorialStateID.Intro, new Intro(this));
        fsm.AddState(TutorialStateID.TutorialBasic, new TutorialBasic(this));
        fsm.AddState(TutorialStateID.TutorialCombo, new TutorialCombo(this));
        fsm.AddState(TutorialStateID.TutorialComboWithGoldenBlock, new TutorialComboWithGoldenBlock(this));
        fsm.AddState(TutorialStateID.TutorialGoldenBlocks, new TutorialGoldenBlocks(this));
        fsm.AddState(TutorialStateID.TutorialFastTrack, new TutorialFastTrack(this));
        fsm.AddState(TutorialStateID.TutorialInterface, new TutorialInterface(this));
        fsm.AddState(TutorialStateID.TutorialEndRound, new TutorialEndRound(this));
        fsm.AddState(TutorialStateID.DefenderHide, new TutorialDefenderHide(this));
    }

    protected override void OnEnable()
    {
        // These events are static, so each subscription needs its match in OnDisable; a leftover
        // one would keep this object alive and go on calling it.
        DefenderBalloon.OnContinue += OnBalloonContinue;
        BoardController.OnBlockClicked += OnBoardBlockClicked;
        BoardController.OnBlocksFall += OnBoardBlocksFall;
        BoardController.OnForcedMove += OnBoardForcedMove;
        BoardController.OnColumnMove += OnBoardColumnMove;
        BoardController.OnLevelEnd += OnBoardLevelEnd;
        BugController.OnBugFlyAway += OnBugFlew;
    }

    protected override void OnDisable()
    {
        DefenderBalloon.OnContinue -= OnBalloonContinue;
        BoardController.OnBlockClicked -= OnBoardBlockClicked;
        BoardController.OnBlocksFall -= OnBoardBlocksFall;
        BoardController.OnForcedMove -= OnBoardForcedMove;
        BoardController.OnColumnMove -= OnBoardColumnMove;
        BoardController.OnLevelEnd -= OnBoardLevelEnd;
        BugController.OnBugFlyAway -= OnBugFlew;
    }

    // The notifications' delegate types, bound once.
    void OnBalloonContinue() => _onContinue();
    void OnBoardBlockClicked() => _onBlockClicked();
    void OnBoardBlocksFall() => _onBlockFall();
    void OnBoardForcedMove() => _onForcedMove();
    void OnBoardColumnMove() => _onColumnMove();
    void OnBoardLevelEnd() => _onLevelEnd();
    void OnBugFlew() => _onBugFlyAway();

    protected override void Update()
    {
        // UpdateFSM logs an error on an inactive machine, so without this test every frame outside
        // a lesson would write one.
        if (fsm != null && fsm.IsActive()) fsm.UpdateFSM();
    }

    /// <summary>
    /// False also when the machine is missing or inactive, which avoids the error IsCurrentState
    /// logs then. A negated test such as !In(DefenderHide) therefore has to check for activity on
    /// its own.
    /// </summary>
    bool In(TutorialStateID id) => fsm != null && fsm.IsActive() && fsm.IsCurrentState(id);

    // ---- entry points ----

    public void StartTutorial(bool fromSettings)
    {
        if (_running || fsm == null) return;
        _running = true;
        _declined = false;
        startFromSettings = fromSettings;
        // Started during a game: that game is saved first, to be resumed afterwards.
        if (guiController != null && !guiController.IsMainMenu()) guiController.gameSaver?.Save();

        Engine.Time.TimeScale = 1f;
        defender?.SetActive(true);
        if (defenderAnimator != null)
            foreach (var b in defenderAnimator.GetBehaviours<DefenderBehaviour>()) b.SetTutorial(this);
        SetShamanClick(false);
        sound?.ToggleBackgroundMusic(true);
        ui?.HideBoosterPack();
        // Runs after the save above, so that the save holds the player's game and not the
        // lesson's.
        gameManager?.RestartTutorialGame();
        gameManager?.TutorialLevel();
        ui?.SetTutorialRound();
        // With a GUI the machine starts only when its callback comes; without one it starts here
        // at once.
        if (guiController != null) guiController.ShowTutorialFromSettings(_afterTopPanel);
        else AfterTopPanel();
    }

    void AfterTopPanel()
    {
        EventManager<bool>.TriggerEvent(GUIMessage.TintBackground, false);
        // Activate refuses a machine with no current state, so Intro is entered first. On a later
        // run this also replaces the DefenderHide state left from the last one.
        fsm.ChangeState(TutorialStateID.Intro);
        fsm.Activate();
    }

    public void OnTutorialSkip()
    {
        // A skip during DefenderHide is ignored, since the lesson is already leaving and entering
        // the state again would start that over.
        if (!_running || fsm == null || !fsm.IsActive() || In(TutorialStateID.DefenderHide)) return;
        HideArrows();
        balloon?.SetText("");
        balloon?.SetContinueButtonState(false);
        columnCount = 0;
        board?.SetMovePossible(false);
        board?.EnableClick(false);
        board?.StopGame();
        SetShamanClick(false);
        fsm.ChangeState(TutorialStateID.DefenderHide);
    }

    public void EndTutorialGoldenBlocks() => OnTutorialSkip();

    /// <summary>The defender has landed and greets: the lesson begins, or the player is asked first.</summary>
    public void Greeting()
    {
        // For example, FirstStart false with the golden blocks not completed goes straight to the
        // short lesson, and a start from the settings goes to TutorialBasic. A first start is
        // asked; without an informer that counts as a yes.
        if (!_running) return;
        if (ShowGoldenBlocksFromMainMenu())
        {
            ShowBalloon();
            if (In(TutorialStateID.Intro)) fsm.ChangeState(TutorialStateID.TutorialComboWithGoldenBlock);
        }
        else if (startFromSettings)
        {
            ShowBalloon();
            if (In(TutorialStateID.Intro)) fsm.ChangeState(TutorialStateID.TutorialBasic);
        }
        else if (informer != null) informer.Ask(Localization.Get(Terms.DefenderSaysHi), _onYes, _onNo);
        else OnYesButton();
    }

    public void OnYesButton()
    {
        if (!In(TutorialStateID.Intro)) return;
        ShowBalloon();
        fsm.ChangeState(TutorialStateID.TutorialBasic);
    }

    public void OnNoButton()
    {
        if (!_running) return;
        // Set before the state changes, because OnPlatformGone reads it to close without the
        // farewell, and with no board it runs inside that change.
        _declined = true;
        fsm.ChangeState(TutorialStateID.DefenderHide);
        fsm.Activate();
    }

    // ---- the board's events ----

    void OnColumnMove()
    {
        // Activity is tested apart from In, which is false for an inactive machine and would let
        // the move through.
        if (!_running || fsm == null || !fsm.IsActive() || In(TutorialStateID.DefenderHide)) return;
        columnCount++;
        // In the full lesson moves 1 to 4 bring the basic tap, the wait, the combo and the fast
        // track's closing words. Later moves only raise the count.
        switch (columnCount)
        {
            case 1:
                ShowArrow(TutorialArrow.Blocks);
                Say(Terms.TutorialBasicAction);
                board.HighlightFirstColumn();
                break;
            case 2:
                // The short lesson passes here in its own state, so its opening text stays in the
                // balloon.
                if (In(TutorialStateID.TutorialCombo)) Say(Terms.TutorialComboWait);
                board.SetMovePossible(true);
                break;
            case 3:
                ShowArrow(TutorialArrow.Combo);
                Say(Terms.TutorialComboAction);
                board.HighlightCombo();
                break;
            case 4:
                ShowArrow(TutorialArrow.Shaman);
                SetShamanClick(true);
                Say(Terms.TutorialFastTrackDone);
                break;
        }
    }

    void OnBlockClicked()
    {
        if (In(TutorialStateID.TutorialBasic))
        {
            HideArrow(TutorialArrow.Blocks);
            balloon.SetContinueButtonState(true);
            Say(Terms.TutorialBasicDone);
        }
        else if (In(TutorialStateID.TutorialCombo))
        {
            HideArrow(TutorialArrow.Combo);
            balloon.SetContinueButtonState(true);
            Say(Terms.TutorialComboDone);
        }
        else if (In(TutorialStateID.TutorialComboWithGoldenBlock))
        {
            HideArrow(TutorialArrow.Combo);
            // Taps stay off until GoldenBlocksStep turns them on for the golden block alone. The
            // button goes off before the state changes, as StartTutorialGoldenBlocks switches it
            // on again.
            board.EnableClick(false);
            balloon.SetContinueButtonState(false);
            fsm.ChangeState(TutorialStateID.TutorialGoldenBlocks);
        }
        else if (In(TutorialStateID.TutorialGoldenBlocks))
        {
            HideArrow(TutorialArrow.GoldenBlock);
            fsm.NotifyEvent(TutorialEventID.TutorialGoldenBlocksNext);
        }
    }

    void OnForcedMove()
    {
        if (!In(TutorialStateID.TutorialFastTrack)) return;
        HideArrow(TutorialArrow.Shaman);
        SetShamanClick(false);
        // Only clears the prompt; the stage changes when the blocks have fallen, in OnBlockFall.
        balloon.SetText("");
    }

    void OnBlockFall()
    {
        if (In(TutorialStateID.TutorialFastTrack)) fsm.ChangeState(TutorialStateID.TutorialInterface);
    }

    void OnLevelEnd()
    {
        if (!In(TutorialStateID.TutorialEndRound)) return;
        // This stage first offers Continue here, once the level has ended, and each press then
        // raises TutorialEndRoundNext.
        balloon.SetContinueButtonState(true);
        Say(Terms.TutorialEndRound);
        board.RunTutorialBonus();
    }

    void OnBugFlyAway()
    {
        // The bug leaving sends the same event as Continue, so the step that brought it in can end
        // without a tap.
        if (In(TutorialStateID.TutorialInterface)) fsm.NotifyEvent(TutorialEventID.TutorialInterfaceNext);
    }

    public void OnContinueButton()
    {
        if (fsm == null || !fsm.IsActive() || !_running) return;
        if (In(TutorialStateID.TutorialBasic))
        {
            // The balloon is emptied after the change; the combo stage gets its first text from
            // OnColumnMove.
            fsm.ChangeState(TutorialStateID.TutorialCombo);
            balloon.SetContinueButtonState(false);
            balloon.SetText("");
        }
        else if (In(TutorialStateID.TutorialCombo))
        {
            // Off before the change, because StartTutorialGoldenBlocks turns the button on; the
            // other order would leave the player without it. The branches that send an event keep
            // this order for the same reason.
            balloon.SetContinueButtonState(false);
            fsm.ChangeState(TutorialStateID.TutorialGoldenBlocks);
        }
        else if (In(TutorialStateID.TutorialGoldenBlocks))
        {
            balloon.SetContinueButtonState(false);
            fsm.NotifyEvent(TutorialEventID.TutorialGoldenBlocksNext);
        }
        else if (In(TutorialStateID.TutorialInterface))
        {
            balloon.SetContinueButtonState(false);
            fsm.NotifyEvent(TutorialEventID.TutorialInterfaceNext);
        }
        else if (In(TutorialStateID.TutorialEndRound))
        {
            balloon.SetContinueButtonState(false);
            fsm.NotifyEvent(TutorialEventID.TutorialEndRoundNext);
        }
        else if (In(TutorialStateID.DefenderHide))
        {
            // The machine stops before the close, so events that arrive late fail the In tests.
            fsm.DeActivate();
            balloon.SetContinueButtonState(false);
            CloseTutorial();
        }
    }

    // ---- stages on entry ----

    internal void JumpOnPlatform() => defenderAnimator?.Play(JumpOnPlatformState);

    internal void StartTutorialBasic()
    {
        SetShamanClick(false);
        guiController?.EnableTopPanelTutorialButton(true);
        Say(Terms.TutorialBasic);
        board.SetMovePossible(true);
        board.RunTutorialLevel(1);
    }

    internal void StartTutorialCombo() => board.SetMovePossible(true);

    internal void StartTutorialComboWithBlock()
    {
        SetShamanClick(false);
        guiController?.EnableTopPanelTutorialButton(true);
        Say(Terms.TutorialGoldenBlocksForExistPlayers);
        // Starting at 1 passes over the basic tap: the first move makes it 2, and the second makes
        // it 3 and points at the combo. It has to be set before the level runs.
        columnCount = 1;
        board.RunTutorialLevel(2);
        board.SetMovePossible(true);
    }

    internal void StartTutorialGoldenBlocks()
    {
        balloon.SetContinueButtonState(true);
        Say(Terms.TutorialGoldenBlocks);
    }

    /// <summary>
    /// Steps run 0, 1, 2: Continue brings the first, the tap on the golden block the second, and
    /// Continue again the third. Any other number does nothing.
    /// </summary>
    internal void GoldenBlocksStep(int before)
    {
        switch (before)
        {
            case 0:
                ShowArrow(TutorialArrow.GoldenBlock);
                // Only the golden block answers this tap.
                board.LockTapTo(board.TutorialGoldenBlock);
                // The lock goes on before clicks do, so no other block can take the tap.
                board.EnableClick(true);
                Say(Terms.TutorialGoldenBlocksTapped);
                break;
            case 1:
                ShowArrow(TutorialArrow.GoldenBlocksGUI);
                balloon.SetContinueButtonState(true);
                Say(Terms.TutorialGoldenBlocksCollect);
                break;
            case 2:
                // The saved marks do not change until CloseTutorial, so this test still tells the
                // short lesson from the full one. On a first start it is false and the fast track
                // follows.
                if (ShowGoldenBlocksFromMainMenu()) OnTutorialSkip();
                else fsm.ChangeState(TutorialStateID.TutorialFastTrack);
                break;
        }
    }

    internal void StartTutorialFastTrack()
    {
        HideArrow(TutorialArrow.GoldenBlocksGUI);
        SetShamanClick(true);
        ShowArrow(TutorialArrow.Shaman);
        Say(Terms.TutorialFastTrack);
    }

    internal void StartTutorialInterface()
    {
        SetShamanClick(false);
        HideArrow(TutorialArrow.Shaman);
        board.SetMovePossible(false);
        // Sent from inside the state change: ChangeState sets the current state before it calls
        // OnEnter, so this event reaches the new stage and its first step needs no tap.
        fsm.NotifyEvent(TutorialEventID.TutorialInterfaceNext);
    }

    /// <summary>
    /// Steps 0 to 3 each move the arrow to the next thing to explain and offer Continue; step 4
    /// clears up and ends the stage.
    /// </summary>
    internal void InterfaceStep(int before)
    {
        switch (before)
        {
            case 0:
                ShowArrow(TutorialArrow.Lifes);
                balloon.SetContinueButtonState(true);
                Say(Terms.TutorialInterfaceLives);
                break;
            case 1:
                HideArrow(TutorialArrow.Lifes);
                ShowArrow(TutorialArrow.Columns);
                balloon.SetContinueButtonState(true);
                Say(Terms.TutorialInterfaceColumns);
                break;
            case 2:
                HideArrow(TutorialArrow.Columns);
                ShowArrow(TutorialArrow.Rounds);
                balloon.SetContinueButtonState(true);
                Say(Terms.TutorialInterfaceRounds);
                ui?.RunTutorialRoundAnimation();
                break;
            case 3:
                HideArrow(TutorialArrow.Rounds);
                ShowArrow(TutorialArrow.Bug);
                guiController?.BugFlyInto();
                ui?.RunTimerForTutorial();
                balloon.SetContinueButtonState(true);
                Say(Terms.TutorialInterfaceDone);
                ui?.SetTutorialRound();
                break;
            case 4:
                balloon.SetContinueButtonState(false);
                balloon.SetText("");
                ui?.ResetTimer();
                fsm.ChangeState(TutorialStateID.TutorialEndRound);
                break;
        }
    }

    internal void StartTutorialEndRound()
    {
        HideArrow(TutorialArrow.Bug);
        board.PrepareBonusBlocks();
    }

    /// <summary>
    /// Steps 0 and 1 each wait for Continue; step 2 shows nothing itself and hands over to
    /// DefenderHide.
    /// </summary>
    internal void EndRoundStep(int before)
    {
        switch (before)
        {
            case 0:
                ShowArrow(TutorialArrow.Bonus);
                balloon.SetContinueButtonState(true);
                Say(Terms.TutorialBonus);
                board.SetMovePossible(false);
                break;
            case 1:
                HideArrow(TutorialArrow.Bonus);
                balloon.SetContinueButtonState(true);
                Say(Terms.TutorialFinish);
                break;
            case 2:
                fsm.ChangeState(TutorialStateID.DefenderHide);
                break;
        }
    }

    internal void DefenderHide()
    {
        guiController?.EnableTopPanelTutorialButton(false);
        balloon?.SetText("");
        // The platform leaves first and OnPlatformGone goes on from there. With no board it is
        // called directly, inside the state change, which works because the current state is
        // already DefenderHide.
        if (board != null) board.HideTutorialPlatform(_onPlatformGone);
        else OnPlatformGone();
    }

    void OnPlatformGone()
    {
        // A callback that comes after the lesson has closed is dropped.
        if (!_running || !In(TutorialStateID.DefenderHide)) return;
        // A replay from the settings, a declined offer and the short lesson close at once with no
        // farewell. After a full first lesson FirstStart is still true, so the farewell is said
        // and Continue closes.
        if (startFromSettings || _declined || (!Data.TutorialGoldenBlocksCompleted && !Data.FirstStart))
        {
            fsm.DeActivate();
            balloon?.SetContinueButtonState(false);
            CloseTutorial();
            return;
        }
        balloon?.SetContinueButtonState(true);
        Say(Terms.DefenderHide);
    }

    // ---- closing ----

    void CloseTutorial()
    {
        EventManager<bool>.TriggerEvent(GUIMessage.TintBackground, true);
        columnCount = 0;
        startFromSettings = false;
        // Cleared before the board returns to game mode, so events raised from there on find no
        // lesson running.
        _running = false;
        SetShamanClick(true);
        HideArrows();
        if (balloon != null)
        {
            balloon.SetText("");
            balloon.SetContinueButtonState(false);
            balloon.GameObject.SetActive(false);
        }
        defenderAnimator?.Play(HideState);
        board?.SetGameMode();
        var gui = guiController;
        var data = Data;
        // Taken while either mark is still open, whether the lesson was finished, skipped or
        // declined. Both are set in the data and in the preferences, so
        // ShowGoldenBlocksFromMainMenu is false from then on, and the door opens without a look at
        // saved games.
        if (data.FirstStart || !data.TutorialGoldenBlocksCompleted)
        {
            data.FirstStart = false;
            data.TutorialGoldenBlocksCompleted = true;
            GamePreferences.FirstStart = false;
            GamePreferences.TutorialGoldenBlocksCompleted = true;
            gui?.PrepareTopPanelAfterTutorial();
            gui?.guiAnimator?.Play(FlowStates.DoorOpen);
            return;
        }
        if (gui == null) return;
        var saver = gui.gameSaver;
        bool loadable = saver != null && saver.IsPossibleToLoadSavedGames;
        if (gui.IsMainMenu())
        {
            if (loadable) ContinueSaved(gui);
            sound?.ToggleBackgroundMusic(false);
            gui.CloseDoorForTutorial();
        }
        else
        {
            gui.PrepareTopPanelAfterTutorial();
            if (loadable)
            {
                ContinueSaved(gui);
                // ContinueSaved sets this flag, so it can only be cleared afterwards; in the
                // main-menu branch it stays set.
                gui.SavedGameNotLoaded = false;
                gui.guiAnimator?.Play(FlowStates.GameContinue);
            }
            else gui.guiAnimator?.Play(FlowStates.DoorOpen);
        }
    }

    void ContinueSaved(GUIController gui)
    {
        GameSaver.Load();
        gameManager?.ContinueGame();
        gui.SavedGameNotLoaded = true;
    }

    // ---- the balloon, the arrows, the shaman ----

    void ShowBalloon() => balloon?.GameObject.SetActive(true);

    void Say(string term)
    {
        // Clearing the balloon goes through SetText directly, since this method also plays the
        // talk animation.
        balloon?.SetText(Localization.Get(term));
        defenderAnimator?.Play(TalkState);
    }

    void SetShamanClick(bool on)
    {
        if (shamanClick != null) shamanClick.Enabled = on;
    }

    void ShowArrow(TutorialArrow a)
    {
        var go = arrows[(int)a];
        if (go == null) return;
        var pointer = go.GetComponent<TutorialPointer>();
        if (pointer != null && board != null && camera != null)
        {
            // Arrows at the board follow the blocks they point at.
            switch (a)
            {
                // Half a unit above the cell: a cell at (2, 1, 0) is pointed at as (2, 1.5, 0).
                case TutorialArrow.Blocks: pointer.PointAtWorld(camera, board.CellPosition(0, 0) + new Vector3(0, 0.5f, 0)); break;
                case TutorialArrow.Combo: pointer.PointAtWorld(camera, board.CellPosition(3, 0)); break;
                case TutorialArrow.GoldenBlock:
                    // The block's own position is used while the block exists; otherwise the board
                    // supplies one.
                    pointer.PointAtWorld(camera, board.TutorialGoldenBlock != null ? board.TutorialGoldenBlock.Transform.Position : board.GetGoldenBlockPositionForTutorial());
                    break;
            }
        }
        // Shown after it is placed, so it does not first appear at its old spot.
        go.SetActive(true);
    }

    void HideArrow(TutorialArrow a) => arrows[(int)a]?.SetActive(false);

    void HideArrows()
    {
        for (int i = 0; i < arrows.Length; i++) arrows[i]?.SetActive(false);
    }

    /// <summary>The balloon's texts.</summary>
    public static class Terms
    {
        public const string DefenderSaysHi = "Tutorial/DefenderSaysHi", TutorialBasic = "Tutorial/TutorialBasic",
            TutorialBasicAction = "Tutorial/TutorialBasicAction", TutorialBasicDone = "Tutorial/TutorialBasicDone",
            TutorialComboWait = "Tutorial/TutorialComboWait", TutorialComboAction = "Tutorial/TutorialComboAction",
            TutorialComboDone = "Tutorial/TutorialComboDone", TutorialGoldenBlocksForExistPlayers = "Tutorial/TutorialGoldenBlocksForExistPlayers",
            TutorialGoldenBlocks = "Tutorial/TutorialGoldenBlocks", TutorialGoldenBlocksTapped = "Tutorial/TutorialGoldenBlocksTapped",
            TutorialGoldenBlocksCollect = "Tutorial/TutorialGoldenBlocksCollect", TutorialFastTrack = "Tutorial/TutorialFastTrack",
            TutorialFastTrackDone = "Tutorial/TutorialFastTrackDone", TutorialInterfaceLives = "Tutorial/TutorialInterfaceLives",
            TutorialInterfaceColumns = "Tutorial/TutorialInterfaceColumns", TutorialInterfaceRounds = "Tutorial/TutorialInterfaceRounds",
            TutorialInterfaceDone = "Tutorial/TutorialInterfaceDone", TutorialEndRound = "Tutorial/TutorialEndRound",
            TutorialBonus = "Tutorial/TutorialBonus", TutorialFinish = "Tutorial/TutorialFinish", DefenderHide = "Tutorial/DefenderHide";

        /// <summary>
        /// Kept by hand: a term added above has to be entered here too, or code that walks this
        /// list will miss it.
        /// </summary>
        public static readonly string[] All =
        {
            DefenderSaysHi, TutorialBasic, TutorialBasicAction, TutorialBasicDone, TutorialComboWait, TutorialComboAction,
            TutorialComboDone, TutorialGoldenBlocksForExistPlayers, TutorialGoldenBlocks, TutorialGoldenBlocksTapped,
            TutorialGoldenBlocksCollect, TutorialFastTrack, TutorialFastTrackDone, TutorialInterfaceLives, TutorialInterfaceColumns,
            TutorialInterfaceRounds, TutorialInterfaceDone, TutorialEndRound, TutorialBonus, TutorialFinish, DefenderHide,
        };
    }
}

/// <summary>An arrow on the tutorial's canvas: it bobs along the way it points, in real time.</summary>
public sealed class TutorialPointer : Behaviour
{
    /// <summary>Unit vector the arrow points along (canvas space).</summary>
    public Vector2 direction = new(1, 0);
    public float bob = 8f;
    /// <summary>
    /// The rest point that Update swings from each frame. Until Place sets it, it is (0, 0), so an
    /// arrow shown unplaced would sit at its parent's origin.
    /// </summary>
    Vector2 _home;
    float _t;

    /// <summary>Rests at <paramref name="at"/> (canvas) pointing along <paramref name="dir"/>, its tip a little short of the target.</summary>
    public void Place(Vector2 at, Vector2 dir)
    {
        // The vector must not be zero, as normalising that gives NaN. For example (0, -2) becomes
        // (0, -1) and the rotation -90 degrees.
        direction = Vector2.Normalize(dir);
        _home = at;
        Transform.LocalRotation = MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;
        Transform.LocalPosition = new Vector3(_home, 0);
    }

    /// <summary>Points at a world point from the side it already points from.</summary>
    public void PointAtWorld(Camera camera, Vector3 world)
    {
        var target = HudBuilder.CanvasPoint(camera, world);
        // Steps back from the target along the direction: a target at (300, 200) with direction
        // (1, 0) puts the centre at (238, 200).
        Place(target - direction * TipDistance, direction);
    }

    /// <summary>From the arrow's centre to just short of what it points at (canvas pixels).</summary>
    public const float TipDistance = 62f;

    /// <summary>
    /// Each showing starts the swing at its rest point.
    /// </summary>
    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += Engine.Time.UnscaledDeltaTime;
        // Runs from 0 to 1 and back every 0.9 seconds. At 0.45 the cosine is -1, so k is 1 and a
        // bob of 8 moves the arrow 8 pixels forward, its centre then 54 short of the target
        // instead of 62. At 0.9 it is back at rest.
        float k = (1f - MathF.Cos(_t * 2f * MathF.PI / 0.9f)) * 0.5f;
        Transform.LocalPosition = new Vector3(_home + direction * (bob * k), 0);
    }
}

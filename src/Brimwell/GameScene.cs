using Brimwell.Board;
using Brimwell.Boosters;
using Brimwell.Goals;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Screens;
using Brimwell.Session;
using Brimwell.Store;
using Brimwell.Core;
using Brimwell.Input;
using Brimwell.Tutorial;

namespace Brimwell;

/// <summary>
/// The game scene "Game": camera and scenery, the board with its pools, the session, sound, the
/// in-round display, the door with the main-menu buttons and the screen flow. Each part comes from
/// its feature's installer, called here in the order the scene is built; the test rigs call the
/// same installers. Tuning and the flow machine come from the data files.
/// </summary>
public sealed class GameScene
{
    public const string SceneName = "Game";

    public Camera Camera;
    public SceneryInstaller Scenery;
    public BoardController Board;
    public GameManager Game;
    public GUIController Gui;
    public BoardCursor Cursor;
    public Animator Flow;
    public Door Door;
    public UIController Ui;
    public SoundController Sound;
    public BugController Bug;
    public Animator Timer;
    public Shaman Shaman;
    public GameOverPanel GameOverPanel;
    public Button StartButton, ResumeButton, RestartButton, SettingsButton;
    public DialogBuilder.Dialogs Dialogs;
    public RoundTuning Tuning;
    public BoosterController Boosters;
    public ExtraLifesDialog ContinueDialog;
    public SavedRoundSeams SavedRounds;
    public GoalsManager Goals;
    public GoalsDialog GoalsDialog;
    public ChestDialog Chest;
    public GoalsButton GoalsButton;
    public StoreParts Store;
    public BoosterInfoWindow BoosterInfo;
    public BoosterInformer BoosterInformer;
    public Tutorial.Tutorial Tutorial;
    public Button TutorialSkipButton;

    /// <summary>The scene last built (the headless tests and tools look at it).</summary>
    public static GameScene Current { get => s_current.Value; private set => s_current.Value = value; }
    // Per flow, so each test sees the scene it built; the game has one flow.
    static readonly FlowLocal<GameScene> s_current = new();

    /// <summary><paramref name="soundBank"/>: the sound bank already being read, for the first build only (its clips are handed to the device as they play).</summary>
    /// <param name="offerTutorial">false: the start button never offers the tutorial (it still starts from the settings).</param>
    public static void Register(Engine engine, string assetsDir, Task<SoundBank> soundBank = null, bool offerTutorial = true) =>
        engine.Scenes.Register(SceneName, _ => Build(assetsDir, Interlocked.Exchange(ref soundBank, null), offerTutorial));

    public static GameScene Build(string assetsDir, Task<SoundBank> soundBank = null, bool offerTutorial = true)
    {
        var s = new GameScene();
        string data = Path.Combine(assetsDir, "data");
        s.Tuning = RoundTuning.Load(Path.Combine(data, RoundTuning.FileName));

        s.Scenery = SceneryInstaller.InstallSky();
        s.Camera = s.Scenery.Camera;
        s.Sound = SoundInstaller.Install(soundBank?.GetAwaiter().GetResult() ?? SoundBank.Load(assetsDir), AudioSystem.Get().Mixer);
        var sounds = new SoundSeams(s.Sound);

        var touch = new GameObject("TouchInput").AddComponent<TouchInputManager>();
        s.Board = BoardInstaller.Install(BoardInstaller.GameParts(s.Camera, touch, StageLayout.Game(0)), out var boardRoot);
        s.Tuning.ApplyTo(s.Board);

        s.Scenery.InstallActors(boardRoot, s.Sound, touch);
        s.Shaman = s.Scenery.Shaman;
        s.Bug = s.Scenery.Bug;
        s.Timer = s.Scenery.Timer;
        s.Door = s.Scenery.Door;

        s.Game = SessionInstaller.Install(s.Shaman);
        ScreenFlowInstaller.Install(s, data);
        DialogInstaller.Install(s);

        s.Ui = HudInstaller.Install(new HudParts
        {
            Sound = s.Sound,
            ShamanAt = HudInstaller.ShamanCanvasCentre(s.Shaman),
            Flow = s.Flow,
            Timer = s.Timer,
            Papuan = s.Shaman.GetComponent<Animator>(),
            Bug = s.Bug,
            Temple = s.Scenery.Temple,
            Board = new BoardTimerSource(s.Board),
            ScreenFlow = ScreenFlowInstaller.HudFlowOf(s.Gui),
            Dialogs = s.Dialogs.Layer,
        }, out var canvas);
        ScreenFlowInstaller.ConnectHud(s.Gui, s.Ui);
        HudInstaller.Connect(s.Ui, s.Game, s.Board);

        DialogInstaller.InstallContinue(s, data);
        SessionInstaller.Connect(s.Game, s.Board, s.Tuning, sounds, s.Gui);

        // The saved round: written on the way out and between rounds, read back on resume.
        var gui = s.Gui;
        var flow = s.Flow;
        var saver = new SavedRoundSeams(
            new SavedRoundRecorder(s.Game, s.Board, s.Ui, s.Bug, () => gui.CurrentRestartsCounter, () => flow.GetCurrentAnimatorStateInfo(0).FullPathHash),
            gui.SaveCurrentGame);
        s.SavedRounds = saver;
        s.Gui.gameSaver = saver;
        s.Game.gameSaver = saver;
        s.Board.roundSaver = saver;
        s.Board.savedField = saver;
        s.Ui.savedGame = saver;

        s.Goals = GoalsInstaller.Install(data, s.Game, s.Board, s.Sound, canvas);
        GoalsDialogInstaller.Install(s);
        s.Boosters = BoosterInstaller.Install(canvas, data, s.Board, s.Game, s.Sound, s.Ui, s.Gui, s.Goals.ProgressCollector);
        BoosterInstaller.InstallInformation(s);
        s.Store = StoreInstaller.Install(s, data);
        s.Cursor = KeyboardInstaller.Install(s);
        s.Tutorial = TutorialInstaller.Install(s, offerTutorial);

        // The door stands closed over the menu at start.
        s.Door.Show();
        Current = s;
        return s;
    }
}

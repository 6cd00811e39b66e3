using System.Numerics;
using Brimwell.Board;
using Brimwell.Boosters;
using Brimwell.Persistence;
using Brimwell.Platform;
using Brimwell.Presentation;
using Brimwell.Screens;
using Brimwell.Session;
using Brimwell.Core;
using Brimwell.Input;

namespace Brimwell;

/// <summary>
/// The game scene "Game": camera and scenery, the board with its pools, the session, sound, the
/// in-round display, the door with the main-menu buttons and the screen flow, every seam wired to
/// the real objects that exist. Tuning and the flow machine come from the data files.
/// </summary>
public sealed class GameScene
{
    public const string SceneName = "Game";

    // Layout in world units (one block is one unit; the camera shows 22.9 × 12.9).
    public const float BoardLeft = -8.2f, BoardBottom = -4.55f;
    public const float ColumnGap = 0.08f, RowGap = 0.04f;
    public static readonly Vector3 ShamanFeet = new(-10.05f, -4.75f, 0);
    public const float TimerBarY = -5.8f;
    // The door's buttons, in the door's own space.
    public static readonly Vector3 StartAt = new(0, -0.4f, 0), ResumeAt = new(0, 0.5f, 0), RestartAt = new(0, -1.3f, 0);
    public static readonly Vector3 SettingsAt = new(0, -2.75f, 0);
    public const float ButtonWidthPx = 300, ButtonHeightPx = 84;

    public Camera Camera;
    public BoardController Board;
    public GameManager Game;
    public GUIController Gui;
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

    /// <summary>The scene last built (the headless tests and tools look at it).</summary>
    public static GameScene Current { get; private set; }

    public static void Register(Engine engine, string assetsDir) =>
        engine.Scenes.Register(SceneName, _ => Build(assetsDir));

    public static GameScene Build(string assetsDir)
    {
        var s = new GameScene();
        string data = Path.Combine(assetsDir, "data");
        s.Tuning = RoundTuning.Load(Path.Combine(data, RoundTuning.FileName));

        s.Camera = SceneryBuilder.BuildCamera();
        var scenery = new GameObject("Scenery");
        SceneryBuilder.BuildBackdrop(scenery.Transform, out var moonPath);

        var soundGo = new GameObject("SoundController");
        s.Sound = SoundController.Build(soundGo, SoundBank.Load(assetsDir), AudioSystem.Get().Mixer);
        var sounds = new SoundSeams(s.Sound);

        var touch = new GameObject("TouchInput").AddComponent<TouchInputManager>();
        s.Board = BuildBoard(s.Camera, touch, out var boardRoot);
        s.Tuning.ApplyTo(s.Board);
        var shake = SceneryBuilder.AddBoardShake(boardRoot);
        var temple = SceneryBuilder.BuildTemple(scenery.Transform, shake, moonPath);

        s.Shaman = SceneryBuilder.BuildShaman(scenery.Transform, ShamanFeet, s.Sound, touch, s.Camera);
        s.Bug = SceneryBuilder.BuildLadybug(scenery.Transform, s.Sound, s.Camera, TimerBarY);
        s.Timer = SceneryBuilder.BuildTimerAnimator(s.Bug.GameObject, s.Bug);
        SceneryBuilder.BuildTint(scenery.Transform);
        s.Door = SceneryBuilder.BuildDoor(scenery.Transform, s.Sound);

        // The session: the scene's directory.
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        s.Game = game;
        s.Shaman.GetComponent<PapuanClick>().Pressed.Add(game.OnPapuanClick);

        // The screen flow: its machine and GUIController side by side.
        var flowGo = new GameObject("ScreenFlow");
        var gui = flowGo.AddComponent<GUIController>();
        s.Gui = gui;
        s.Flow = flowGo.AddComponent<Animator>();
        s.Flow.UpdateMode = AnimatorUpdateMode.UnscaledTime; // the flow runs through pauses
        s.Flow.Controller = ScreenFlowMachine.Load(Path.Combine(data, ScreenFlowMachine.FileName));
        gui.guiAnimator = s.Flow;
        gui.door = s.Door;
        gui.gameManager = game;
        gui.boardController = s.Board;
        gui.bugController = s.Bug;
        gui.soundController = s.Sound;
        gui.advertising = NoAdvertising.Instance;
        var leaves = s.Door.Transform.Find("Leaves");
        s.StartButton = DoorButton(leaves, "Start", "Menu/Start", SpriteNames.GUI.IconPlay, StartAt, gui.StartGame);
        s.ResumeButton = DoorButton(leaves, "Resume", "Menu/Resume", SpriteNames.GUI.IconPlay, ResumeAt, gui.OnResume);
        s.RestartButton = DoorButton(leaves, "Restart", "Menu/Restart", SpriteNames.GUI.IconRestart, RestartAt, gui.RestartGame);
        gui.start = s.StartButton.GameObject;
        gui.resume = s.ResumeButton.GameObject;
        gui.restart = s.RestartButton.GameObject;
        s.Dialogs = DialogBuilder.Build(s.Sound);
        var settings = s.Dialogs.Settings;
        s.SettingsButton = DialogBuilder.DoorSettingsButton(leaves, SettingsAt, () => settings.ShowSettings(false));
        s.GameOverPanel = GameOverPanel.Build(scenery.Transform, s.Flow);
        gui.gameOverOffer = s.GameOverPanel;

        // ---- the in-round display: the HUD on its canvas ----
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>().SortingOrder = 0;
        var shamanCentre = s.Shaman.Transform.Position + new Vector3(0, 1.6f, 0);
        var ui = HudBuilder.Build(canvasGo.Transform, new Vector2(shamanCentre.X, shamanCentre.Y) * SceneryBuilder.DesignPixelsPerUnit, s.Sound);
        s.Ui = ui;
        ui.DoorAnimator = s.Flow;
        ui.Timer = s.Timer;
        ui.PapuanAnimator = s.Shaman.GetComponent<Animator>();
        ui.bugController = s.Bug;
        ui.TempleAnimator = temple;
        ui.board = new BoardTimerSource(s.Board);
        ui.guiController = new HudFlow(gui);
        gui.ui = new FlowUI(ui);
        gui._topPanelUIElements = ui.topPanel;
        ui.dialogs = s.Dialogs;
        game.uiController = ui;
        s.Board.roundUI = ui;
        s.Board.ui = ui;
        s.Board.roundState = ui;
        // ---- end of the in-round display ----

        // The continue dialog comes first after a lost game; the stand-in offer only after it.
        var cont = ExtraLifesDialog.Build(s.Sound, ContinuePrices.Load(Path.Combine(data, ContinuePrices.FileName)));
        cont.gameManager = game;
        cont.boardController = s.Board;
        cont.uiController = ui;
        cont.advertising = NoAdvertising.Instance;
        cont.rewardedVideos = NoAdvertising.Instance;
        cont.nextOffer = s.GameOverPanel;
        cont.ShowShopEvent += () => Brimwell.Core.EventManager.TriggerEvent(Brimwell.Core.GUIMessage.ShowShop);
        ui.extraLifesDialog = cont;
        gui.gameOverOffer = new ContinueFirstOffer(cont, s.GameOverPanel);
        s.ContinueDialog = cont;

        game.boardController = s.Board;
        game.devBonusTarget = s.Tuning.devBonusTarget;
        game.soundController = sounds;
        game.guiController = gui;
        var board = s.Board;
        board.scoring = game;
        board.roundInfo = game;
        board.session = game;
        board.sound = sounds;
        board.roundSound = sounds;

        // The saved round: written on the way out and between rounds, read back on resume.
        var flow = s.Flow;
        var saver = new SavedRoundSeams(
            new SavedRoundRecorder(game, board, ui, s.Bug, () => gui.CurrentRestartsCounter, () => flow.GetCurrentAnimatorStateInfo(0).FullPathHash),
            gui.SaveCurrentGame);
        s.SavedRounds = saver;
        gui.gameSaver = saver;
        game.gameSaver = saver;
        board.roundSaver = saver;
        board.savedField = saver;
        ui.savedGame = saver;

        // ---- the boosters: the panel right of the board on the HUD canvas ----
        var boosters = BoosterPanelBuilder.Build(canvasGo.Transform, BoostersData.Load(Path.Combine(data, BoostersData.FileName)));
        boosters.GameObject.AddComponent<BoosterInformerStandIn>();
        var boosterHud = new BoosterHud(ui);
        boosters.board = board;
        boosters.gameManager = game;
        boosters.soundController = s.Sound;
        boosters.freezeTimerUI = boosterHud;
        board.freezeUI = boosterHud;
        board.freezeNotice = BoosterController.FreezeNotice;
        board.bombSource = boosters;
        board.boosters = boosters;
        ui.boosterPack = boosters;
        gui.boosters = boosters;
        s.Boosters = boosters;
        // ---- end of the boosters ----

        // The door stands closed over the menu at start.
        s.Door.Show();
        Current = s;
        return s;
    }

    // ---- the board ----

    static BoardController BuildBoard(Camera camera, TouchInputManager touch, out GameObject boardRoot)
    {
        var blockTemplate = BoardTemplates.Block();
        var explode = BoardTemplates.Explode();
        var scores = BoardTemplates.Score();
        var bonus = BonusPopup.CreatePrefab();
        var doubled = BoardTemplates.DoubleBlocks();

        boardRoot = new GameObject("Board");
        var containerGo = new GameObject("Container", boardRoot.Transform);
        containerGo.Transform.Position = new Vector3(BoardLeft, BoardBottom, 0);
        var platform = BoardTemplates.Platform(containerGo.Transform);

        var board = boardRoot.AddComponent<BoardController>();
        board.container = containerGo;
        // The board starts right of the screen's left edge; hiding must take it all the way off.
        board.hideMargin = BoardLeft + SceneryBuilder.ScreenHalfWidth + 1f;
        board.Platform = platform;
        board._blockTemplate = blockTemplate;
        board.Explode = explode;
        board.scorePrefab = scores;
        board._doubleBlocksTemplate = doubled;
        board.bonusPrefab = bonus;
        board._mainCamera = camera;
        board._touchInputManager = touch;
        board.verticalOffset = ColumnGap;
        board.horizontalOffset = RowGap;

        // Prewarmed with the very templates the board spawns, to the board's worst case.
        var poolsGo = new GameObject("Pools");
        var blocksPool = new GameObject("BlocksPool", poolsGo.Transform);
        board.blocksPool = blocksPool;
        Pools.Create("Blocks", blocksPool.Transform).Prewarm(blockTemplate, board.BlocksPoolSize);
        Pools.Create("Effects", new GameObject("EffectsPool", poolsGo.Transform).Transform).Prewarm(explode, board.BurstsPoolSize);
        Pools.Create("Scores", new GameObject("ScoresPool", poolsGo.Transform).Transform).Prewarm(scores, board.BurstsPoolSize);
        Pools.Create("Bonuses", new GameObject("BonusesPool", poolsGo.Transform).Transform).Prewarm(bonus, board.BonusesPoolSize);
        Pools.Create("DoubleBlocksParticles", new GameObject("DoubleBlocksPool", poolsGo.Transform).Transform).Prewarm(doubled, board.GoldenSparksPoolSize);
        return board;
    }

    static Button DoorButton(Transform door, string name, string term, string icon, Vector3 at, Action onClick)
    {
        var go = new GameObject(name, door);
        go.Transform.LocalPosition = at;
        var sr = SceneryBuilder.Picture(go, SpriteNames.GUI.ButtonNormal, ButtonWidthPx, ButtonHeightPx, SceneryBuilder.DoorOrder + 3);
        sr.RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(SpriteNames.GUI.ButtonPressed);
        button.DisabledSprite = Sprites.Get(SpriteNames.GUI.ButtonDisabled);
        button.OnClick += onClick;
        var iconGo = new GameObject("Icon", go.Transform);
        iconGo.Transform.LocalPosition = new Vector3(-(ButtonWidthPx / 2 - 44) / SceneryBuilder.DesignPixelsPerUnit, 0, 0);
        SceneryBuilder.Picture(iconGo, icon, 44, 44, SceneryBuilder.DoorOrder + 4);
        var labelGo = new GameObject("Label", go.Transform);
        labelGo.Transform.LocalPosition = new Vector3(0.35f, 0, 0);
        var label = labelGo.AddComponent<TextLabel>();
        label.FontSize = 0.55f;
        label.Color = Color.FromHex("#FFF6D8");
        label.OutlineColor = Color.FromHex("#2A1A08");
        label.OutlineWidth = 0.05f;
        label.SortingOrder = SceneryBuilder.DoorOrder + 4;
        LocalizedLabel.Bind(label, term);
        return button;
    }

    /// <summary>The screen flow as the HUD calls it.</summary>
    sealed class HudFlow : IHudScreenFlow
    {
        readonly GUIController _gui;
        public HudFlow(GUIController gui) => _gui = gui;
        public void PauseGame() => _gui.PauseGame();
        public void BugFlyInto() => _gui.BugFlyInto();
        public void LoggedInFacebook() { }
    }

    /// <summary>The HUD as the screen flow drives it.</summary>
    sealed class FlowUI : IFlowUI
    {
        readonly UIController _ui;
        public FlowUI(UIController ui) => _ui = ui;
        public void LevelStart(Action onComplete) => _ui.LevelStart(onComplete);
        public void GameContinueAfterLoad(Action onComplete) => _ui.GameContinueAfterLoad(onComplete);
        public void PrepareTimer() => _ui.PrepareTimer();
        public void PapuanJump() => _ui.PapuanJump();
        public void LifeUpdate(int lifeLeft) => _ui.LifeUpdate(lifeLeft);
        public void ResetExtraLifesDialogState() => _ui.ResetExtraLifesDialogState();
        public void HideScorePanel(bool deactivateTint) => _ui.HideScorePanel(deactivateTint);
        public void ShowBoosterPack() => _ui.ShowBoosterPack();
        public void HideBoosterPack() => _ui.HideBoosterPack();
        public void SetPauseButtonInteractable(bool interactable)
        {
            if (_ui.PauseButton != null) _ui.PauseButton.Interactable = interactable;
        }
    }

    /// <summary>The sound controller as the board, the round and the session call it.</summary>
    sealed class SoundSeams : IBoardSound, IRoundSound, ISessionSound
    {
        readonly SoundController _s;
        public SoundSeams(SoundController s) => _s = s;
        public void PlayRemove() => _s.PlayRemove();
        public void PlayFallenBlock() => _s.PlayFallenBlock();
        public int BeatSetup() => _s.BeatSetup();
        public void BeatPlay(int beat) => _s.BeatPlay(beat);
        public void PlaySleighbells() => _s.PlaySleighbells();
        public void RandomRhytm() => _s.RandomRhytm();
    }
}

/// <summary>The board's templates (blocks, explosions, score pop-ups, golden sparks) and its stone platform.</summary>
public static class BoardTemplates
{
    // ---- templates ----

    public static Prefab Block()
    {
        var data = new List<BlockClick.BlockData>();
        for (int t = 1; t <= 5; t++)
        {
            var type = (BlockClick.Type)t;
            data.Add(new BlockClick.BlockData(type, BoardArt.ExplodeGradient(type), BoardArt.Faces(type)));
        }
        var first = data[0]._blockFaces[0];
        return new Prefab("Block", parent =>
        {
            var go = new GameObject("Block", parent);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = first;
            sr.SortingOrder = 10;
            Fit(go.Transform, first, 1f, 1f);
            var block = go.AddComponent<BlockClick>();
            block._spriteRenderer = sr;
            block._blocksData = data;
            return go;
        });
    }

    public static Prefab Explode()
    {
        var chunk = Sprites.Get(SpriteNames.Board.ParticleChunk);
        var spark = Sprites.Get(SpriteNames.Board.ParticleSpark);
        return new Prefab("Explode", parent =>
        {
            var go = new GameObject("Explode", parent);
            var ps = go.AddComponent<ParticleSystem>();
            ConfigureBurst(ps, chunk, 12, 0.7f, 4.0f, 0.32f, gravity: 1.2f);
            var sparksGo = new GameObject("Sparks", go.Transform);
            ConfigureBurst(sparksGo.AddComponent<ParticleSystem>(), spark, 8, 0.45f, 2.2f, 0.3f, gravity: 0f);
            return go;
        });
    }

    public static Prefab DoubleBlocks()
    {
        var dot = Sprites.Get(SpriteNames.Board.DoubleSpark);
        var gold = BoardArt.ExplodeGradient(BlockClick.Type.Golden);
        return new Prefab("DoubleBlocks", parent =>
        {
            var go = new GameObject("DoubleBlocks", parent);
            var ps = go.AddComponent<ParticleSystem>();
            ConfigureBurst(ps, dot, 16, 0.9f, 2.0f, 0.35f, gravity: -0.3f);
            ps.StartColor = gold;
            ps.ColorOverLifetime = gold;
            return go;
        });
    }

    public static Prefab Score() => new("Score", parent =>
    {
        var go = new GameObject("Score", parent);
        var labelGo = new GameObject("Label", go.Transform);
        var label = labelGo.AddComponent<TextLabel>();
        label.FontSize = 0.5f;
        label.Alignment = TextAlign.Center;
        label.Color = Color.FromHex("#FFF6D8");
        label.OutlineColor = Color.FromHex("#2A1A08");
        label.OutlineWidth = 0.05f;
        var popup = go.AddComponent<ScorePopup>();
        // Rises by one block and fades out over 0.8 s, then goes back to the pool.
        var lt = labelGo.Transform;
        var anim = TweenAnimation.AddProgress(go, ScorePopup.ShowAnimationId, 0.8f, Ease.OutQuad, p =>
        {
            lt.LocalPosition = new Vector3(0, 0.2f + p * 1.0f, 0);
            var c = label.Color;
            c.A = p < 0.6f ? 1f : 1f - (p - 0.6f) / 0.4f;
            label.Color = c;
        });
        anim.OnCompleteAction = () => popup.DespawnScoreObject(go);
        popup._animation = anim;
        return go;
    });

    public static GameObject Platform(Transform container)
    {
        // The platform's origin is its right end: the edge past which columns fall.
        var platform = new GameObject("Platform", container);
        platform.Transform.LocalPosition = Vector3.Zero;
        var stone = new GameObject("Stone", platform.Transform);
        var sr = stone.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(SpriteNames.Board.Platform);
        sr.SortingOrder = 5;
        const float length = 11.2f, thickness = 1.05f;
        Fit(stone.Transform, sr.Sprite, length, thickness);
        stone.Transform.LocalPosition = new Vector3(-length / 2f, -0.02f, 0);
        return platform;
    }

    /// <summary>Scales an object so its sprite covers w × h world units.</summary>
    static void Fit(Transform t, Sprite sprite, float w, float h)
    {
        var size = sprite.Size;
        t.LocalScale = new Vector3(size.X > 0 ? w / size.X : 1, size.Y > 0 ? h / size.Y : 1, 1);
    }

    static void ConfigureBurst(ParticleSystem ps, Sprite sprite, int count, float lifetime, float speed, float size, float gravity)
    {
        ps.Sprite = sprite;
        ps.Duration = 0.2f;
        ps.Looping = false;
        ps.PlayOnAwake = true; // every spawn from the pool replays the burst
        ps.StartLifetime = (lifetime * 0.6f, lifetime);
        ps.StartSpeed = (speed * 0.4f, speed);
        ps.StartSize = (size * 0.6f, size);
        ps.StartRotation = (0f, 360f);
        ps.GravityModifier = gravity;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.3f;
        ps.RateOverTime = 0;
        ps.Bursts.Clear();
        ps.Bursts.Add(new Burst(0, count));
        ps.MaxParticles = count;
        ps.SizeOverLifetime = new Vector2(1f, 0.3f);
        ps.UseUnscaledTime = true;
    }
}

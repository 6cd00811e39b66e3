using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Platform;

namespace Brimwell.Session;

/// <summary>
/// TEMPORARY start-up of the game scene until the screen flow exists: starts a normal game and
/// plays round after round (next round, set-up, moves, round end); when the lives are gone it
/// stops the board and starts a new game. It also answers the board's "Play" question: a round's
/// moves are running and lives are left. The screen flow replaces it.
/// </summary>
public sealed class DirectGameStart : Behaviour, IRoundState
{
    public GameManager game;
    public BoardController board;
    /// <summary>The shaman's sprite: a tap on it asks for a forced move.</summary>
    public SpriteRenderer shaman;
    public TouchInputManager touchInput;

    // The platform slides out for a second before the first column; the game-over screen would stand here.
    static readonly WaitForSeconds SetupPause = new(1f);
    static readonly WaitForSeconds GameOverPause = new(2f);

    WaitWhile _whileRoundRuns;

    public int GamesStarted { get; private set; }
    public int RoundsStarted { get; private set; }

    protected internal override void Awake()
    {
        _whileRoundRuns = new WaitWhile(() => board.IsLevelRunning() && !game.IsGameOver());
    }

    TouchInputManager _subscribed;

    // The scene wires the fields after the component was added, so the first subscription waits for Start.
    protected internal override void OnEnable() => Subscribe();

    protected internal override void OnDisable()
    {
        if (_subscribed != null) _subscribed.OnTouch -= OnTouch;
        _subscribed = null;
    }

    void Subscribe()
    {
        if (_subscribed != null || touchInput == null) return;
        _subscribed = touchInput;
        _subscribed.OnTouch += OnTouch;
    }

    protected internal override void Start()
    {
        Subscribe();
        if (game == null || board == null) { Log.Error("Direct game start has no game or board"); return; }
        StartCoroutine(Run());
    }

    IEnumerator Run()
    {
        while (true)
        {
            game.RestartNormalGame();
            GamesStarted++;
            while (!game.IsGameOver())
            {
                game.NextLevel();
                RoundsStarted++;
                yield return SetupPause;
                board.RunLevel(1);
                yield return _whileRoundRuns;
            }
            board.StopGame();
            yield return GameOverPause;
        }
    }

    public bool IsInState(string stateName)
    {
        if (stateName != "Play") return false;
        var generator = board.Generator;
        return generator != null && generator.IsSequenceRunning && generator.IsActive() && !game.IsGameOver();
    }

    void OnTouch(Vector2 screenPosition)
    {
        if (shaman == null || board._mainCamera == null) return;
        var w = board._mainCamera.ScreenToWorldPoint(new Vector3(screenPosition.X, screenPosition.Y, 0));
        if (shaman.Bounds.Contains(new Vector2(w.X, w.Y))) game.OnPapuanClick();
    }

    /// <summary>
    /// Puts the session on a built board: the game manager, this start-up, the shaman and a plain
    /// read-out of score, lives, round and golden blocks. Returns the game manager.
    /// </summary>
    public static GameManager Install(BoardController board, RoundTuning tuning = null)
    {
        tuning?.ApplyTo(board);
        var hud = DirectGameHud.Build(board);

        var go = new GameObject("GameManager");
        var game = go.AddComponent<GameManager>();
        game.boardController = board;
        game.uiController = hud;
        // The best-score line needs its format term; without it the label stays empty rather than show the key.
        if (Localization.Has("Counters/HighScoreLabel")) game.topPanelBestScoreValue = hud.best;

        board.scoring = game;
        board.roundInfo = game;
        board.session = game;
        board.roundUI = hud;
        board.roundSound = hud;

        var start = new GameObject("DirectGameStart").AddComponent<DirectGameStart>();
        start.game = game;
        start.board = board;
        start.shaman = hud.shaman;
        start.touchInput = board._touchInputManager;
        // Taps reach the board only while a round's moves run.
        board.roundState = start;
        hud.start = start;
        return game;
    }
}

/// <summary>
/// TEMPORARY read-out of the session until the in-round display exists: score, lives, round,
/// golden blocks, best score, the shaman's jump and a silent beat count. The in-round display and the
/// sound replace it.
/// </summary>
public sealed class DirectGameHud : ISessionUI, IRoundUI, IRoundSound
{
    public TextLabel score, lives, round, golden, best;
    public SpriteRenderer shaman;
    internal DirectGameStart start;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal static DirectGameHud Build(BoardController board)
    {
        var hud = new DirectGameHud
        {
            score = Label("Score", new Vector3(0f, 5.5f, 0), 0.62f),
            round = Label("Round", new Vector3(-5.5f, 5.5f, 0), 0.45f),
            lives = Label("Lives", new Vector3(3.6f, 5.5f, 0), 0.45f),
            golden = Label("Golden", new Vector3(7.2f, 5.5f, 0), 0.42f),
            best = Label("Best", new Vector3(0f, 4.85f, 0), 0.32f),
        };
        hud.golden.Color = BoardArt.GoldenColor;

        // The shaman stands above the left end of the board, where the columns come in.
        var shamanGo = new GameObject("Shaman");
        shamanGo.Transform.Position = new Vector3(-9.9f, 5.1f, 0);
        var sr = shamanGo.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get("shaman_idle");
        sr.SortingOrder = 20;
        var size = sr.Sprite != null ? sr.Sprite.Size : Vector2.One;
        float scale = size.Y > 0 ? 1.8f / size.Y : 1f;
        shamanGo.Transform.LocalScale = new Vector3(scale, scale, 1);
        hud.shaman = sr;
        return hud;
    }

    static TextLabel Label(string name, Vector3 position, float size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var label = go.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = TextAlign.Center;
        label.Color = Color.FromHex("#F6EFD9");
        label.OutlineColor = Color.FromHex("#120F2A");
        label.OutlineWidth = 0.05f;
        label.Text = "";
        return label;
    }

    static string Term(string term, int value, string fallback) =>
        Localization.Has(term) ? Localization.Get(term, value) : fallback + value.ToString(Inv);

    public void SetupUI(GameLevelData data)
    {
        ScoreUpdate(data.CurrentScore);
        LivesUpdate(data.Lives);
        LevelUpdate(data.CurrentLevel, data.IsBonusLevel);
    }

    public void GameOver() { if (round != null) round.Text = "Game over"; }
    public void LivesUpdate(int value) { if (lives != null) lives.Text = Term("Counters/Lives", value, "Lives: "); }
    public void LevelUpdate(int level, bool isBonusLevel) { if (round != null) round.Text = isBonusLevel ? "Bonus round" : Term("Counters/Round", level, "Round "); }
    public void ColumnsLabelUpdate() { }
    public void ScoreUpdate(int value) { if (score != null) score.Text = value.ToString(Inv); }
    public void BonusProgressUpdate(float fraction) { }
    public void MoonMove() { }
    public void GoldenBlocksUpdate(int balance) { if (golden != null) golden.Text = "Gold " + balance.ToString(Inv); }
    public void GoldenBlocksIndicator(string text) { }
    public void UpdateBestScorePanel() { }

    // ---- the round's side ----
    public void RunTimer() { }
    public void ContinueTimer() { }
    public void ContinueTimerAfterLoad(float timerNormalizedTime) { }
    public void StopTimer() { }
    public void ColumnsUpdate(int currentColumnIdx, int columns) { }
    public void LevelEnd() { }
    public bool IsPlayState() => start != null && start.IsInState("Play");

    // A silent four-beat bar until the drum rhythms exist: with a single beat the whole move would be
    // the jump beat and the shaman could never be tapped for a fast track.
    public int BeatSetup() => 4;
    public void BeatPlay(int beat) { }
    public void PlaySleighbells() { }

    public void PapuanJump()
    {
        if (shaman == null) return;
        var t = shaman.Transform;
        Tweens.Kill(t, true);
        t.TweenPunchScale(new Vector3(0.12f, 0.2f, 0), 0.45f);
    }
}

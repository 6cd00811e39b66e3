using System.Numerics;
using System.Collections;
using System.Globalization;
using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Core;

namespace Brimwell.Session;

/// <summary>
/// The in-round display: score, lives, round and column labels, the golden-block counter with its
/// flying indicators, the bonus bar, the round timer with the ladybug, the shaman and its freeze
/// countdown, the round announcements and the back key. It keeps no game state beyond the column
/// counters and the timer position; the session, the board and the screen flow tell it what to show.
/// </summary>
public sealed class UIController : Behaviour, IBoardUI, IRoundState, IRoundUI, ISessionUI
{
    /// <summary>Length of the timer clip at multiplier 1.</summary>
    public const float TimerClipSeconds = 10f;
    public const float LevelStartSeconds = 1f;
    public const float TutorialTimerDelay = 1f;
    public const int IndicatorCopies = 3;

    public const string TimerState = "Timer", FlyIntoState = "FlyInto", StopState = "Stop", FlyAwayState = "FlyAway";
    public const string TimeMultiplier = "TimeMultiplier";
    public const string JumpTrigger = "Jump";
    public const string StartLevelId = "StartLevel";
    public const string HighlightPenultimateId = "HighlightPenultimate";
    public const string TutorialRoundAnimationId = "TutorialRoundAnimation", TutorialColumnAnimationId = "TutorialColumnAnimation";

    // ---- scene references ----
    /// <summary>The top bar's panel; the screen flow slides it in and out by the ids "Activate" and "Deactivate".</summary>
    public GameObject topPanel;
    public TextLabel Life, ColumnsValue, Score, Level, RoundText, coinsCounter;
    public UIImage papuanFreezeTimer, ProgressBar;
    public IExtraLifesDialog extraLifesDialog;
    public Animator DoorAnimator, PapuanAnimator, Timer;
    public BugController bugController;
    public TempleTweenController TempleAnimator;
    public Button PauseButton;
    public IBoosterPack boosterPack;
    public TextLabel subtractPriceTemplate, addPriceTemplate;
    public GameObject iceBlockForPapuan;
    public SoundController soundController;

    // ---- later parties (null = not called) ----
    public IHudBoard board;
    public IHudAchievements achievements;
    public IRoundLeaderboard leaderboard;
    public ISocialLogin socialLogin;
    public IHudScreenFlow guiController;
    public IApplicationQuit application = new EngineQuit();
    public IOpenDialogs dialogs;
    public ISavedBugPosition savedGame;

    // ---- own state ----
    public int currentColumnIdx;
    public int currentColumnCount;
    public float prevNormalizedTimeFromBugTimer;

    Coroutine _freezeCountdown;
    readonly List<FlyingIndicator> _addCopies = new(), _subtractCopies = new();
    // Room for a label's animations, so the first look at them in a round does not grow the list.
    readonly List<TweenAnimation> _scratch = new(8);
    BoardTimerSource _boardFromManager;
    readonly Action _runTimerForTutorial;
    readonly Action<int> _tutorialRound, _tutorialColumn;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public UIController()
    {
        _runTimerForTutorial = RunTutorialTimerNow;
        _tutorialRound = v => { if (Level != null) Level.Text = Localization.Get(RoundTerm, v); };
        _tutorialColumn = v => { if (ColumnsValue != null) ColumnsValue.Text = Localization.Get("Counters/Columns", v, 15); };
    }

    // ---- life cycle ----

    // Scene references are wired after the component is added, so everything that needs them waits for Start.
    protected override void Start()
    {
        PrewarmIndicators(IndicatorCopies);
        Localization.WarmCounted(ColumnsTerm, WarmedColumnCounts);
        Localization.WarmCount(RoundTerm, WarmedRounds);
        _levelStartWait.Prepare();
        if (PauseButton != null) PauseButton.OnClick += OnPauseButton;
    }

    protected override void OnDisable() => StopPapuanFreezeTimer(false);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && IsLoggedIn()) guiController?.LoggedInFacebook();
    }

    protected override void Update()
    {
        if (!Engine.Input.BackPressed) return;
        // Escape closes an open panel before it pauses or quits anything.
        if (dialogs != null && dialogs.CloseTopmost()) return;
        if (IsPlayState()) guiController?.PauseGame();
        else if (IsMainMenuState() || IsPauseState()) application?.Quit();
    }

    void OnPauseButton() => guiController?.PauseGame();

    bool IsLoggedIn() => socialLogin != null && socialLogin.IsOnline && socialLogin.IsInitialized && socialLogin.IsLoggedIn;

    IHudBoard Board
    {
        get
        {
            if (board != null) return board;
            var b = GameManager.instance?.boardController;
            if (b == null) return null;
            if (_boardFromManager == null || _boardFromManager.Board != b) _boardFromManager = new BoardTimerSource(b);
            return _boardFromManager;
        }
    }

    // ---- labels and counters ----

    // The score changes with every removal: its text is written into strings made once.
    readonly NumberText _scoreText = new();

    public void ScoreUpdate(int score) { if (Score != null) Score.Text = _scoreText.Format(score); }

    public void LifeUpdate(int lifeLeft) { if (Life != null) Life.Text = lifeLeft.ToString(Inv); }

    // The balance is shown again at every save; its text is written in place.
    readonly NumberText _coinsText = new();
    public void UpdateGoldenBlocksLabel(int blocksAmount) { if (coinsCounter != null) coinsCounter.Text = _coinsText.Format(blocksAmount); }

    public void UpdateBonusProgressBar(float percentage) { if (ProgressBar != null) ProgressBar.FillAmount = percentage; }

    public void LevelUpdate(int lvl, bool isBonus)
    {
        _bonusRound = isBonus;
        // Before the first round of a game is chosen there is no round to name.
        string round = isBonus || lvl >= 1 ? null : "";
        if (Level != null) Level.Text = isBonus ? Localization.Get("Counters/Bonus") : round ?? Localization.Get(RoundTerm, lvl);
        if (RoundText != null) RoundText.Text = isBonus ? Localization.Get("Counters/BonusRoundTitle") : round ?? Localization.Get(RoundTerm, lvl);
        UpdateColumnLabel();
        achievements?.UpdateReachedRound(lvl);
        leaderboard?.PostRoundToLeaderboard(lvl);
        achievements?.UpdateRoundWithoutLosingLife();
        if (isBonus) achievements?.AddBonusRound();
    }

    public void ColumnsUpdate(int columnIdx, int columnCount)
    {
        currentColumnIdx = columnIdx;
        currentColumnCount = columnCount;
        if (columnCount > 0)
        {
            UpdateColumnLabel();
            if (columnCount == columnIdx + 2)
            {
                soundController?.PlayPenultimateColumn();
                HighlightLabels();
            }
        }
        RetimeCurrent();
    }

    const string ColumnsTerm = "Counters/Columns", RoundTerm = "Counters/Round";
    // Rounds a game reaches in play; a later one formats its title when it starts.
    const int WarmedRounds = 100;
    // More moves than a round of the tuning has; a longer one formats its labels when they first show.
    const int WarmedColumnCounts = 32;

    bool _bonusRound;

    /// <summary>The top panel with the balance stands in view (not hidden above the screen, nor sliding).</summary>
    public bool IsTopPanelShown => topPanel == null || (topPanel.ActiveInHierarchy && MathF.Abs(topPanel.Transform.LocalPosition.Y) < 1f);

    /// <summary>"Column n of m"; nothing in a bonus round, where no column is pushed, or before a round has columns.</summary>
    public void UpdateColumnLabel()
    {
        if (ColumnsValue == null) return;
        bool none = _bonusRound || currentColumnCount <= 0;
        ColumnsValue.Text = none ? "" : Localization.Get(ColumnsTerm, currentColumnIdx + 1, currentColumnCount);
        PlaceLevelLabel(alone: none);
    }

    bool _levelPlaced;
    float _levelY, _levelAloneY;

    // With no column line under it the round's name moves down into the middle of the bar.
    void PlaceLevelLabel(bool alone)
    {
        if (Level == null) return;
        var t = Level.Transform;
        var p = t.LocalPosition;
        if (!_levelPlaced)
        {
            _levelPlaced = true;
            _levelY = p.Y;
            _levelAloneY = (p.Y + ColumnsValue.Transform.LocalPosition.Y) / 2f;
        }
        t.LocalPosition = new Vector3(p.X, alone ? _levelAloneY : _levelY, p.Z);
    }

    public void HighlightLabels() => Tweens.Restart(HighlightPenultimateId);

    public void StopHighlightLabels()
    {
        RewindOn(ColumnsValue);
        RewindOn(Level);
    }

    public void SetupUI(GameLevelData data)
    {
        if (papuanFreezeTimer != null) papuanFreezeTimer.GameObject.SetActive(false);
        StopHighlightLabels();
        if (ProgressBar != null) ProgressBar.FillAmount = data.TargetBonusScore != 0 ? (float)data.BonusScore / data.TargetBonusScore : 0f;
        ScoreUpdate(data.CurrentScore);
        LifeUpdate(data.Lives);
        LevelUpdate(data.LevelNumber, data.IsBonusLevel);
        ColumnsUpdate(data.ColumnIdx, data.Columns);
    }

    public void ShowGameLabels(GameLevelData data)
    {
        ScoreUpdate(data.CurrentScore);
        LifeUpdate(data.Lives);
        _bonusRound = data.IsBonusLevel;
        if (Level != null) Level.Text = data.IsBonusLevel ? Localization.Get("Counters/Bonus") : data.LevelNumber >= 1 ? Localization.Get(RoundTerm, data.LevelNumber) : "";
        currentColumnIdx = data.ColumnIdx;
        currentColumnCount = data.Columns;
        UpdateColumnLabel();
        if (ProgressBar != null) ProgressBar.FillAmount = data.TargetBonusScore != 0 ? (float)data.BonusScore / data.TargetBonusScore : 0f;
    }

    public void ShowAddPrice(int price) => ShowIndicator(addPriceTemplate, _addCopies, string.Format(Inv, "+{0}", price));

    public void ShowSubtractPrice(int price) => ShowIndicator(subtractPriceTemplate, _subtractCopies, string.Format(Inv, "-{0}", price));

    // The design makes a fresh copy each time; a copy taken from a few made up front looks the
    // same and keeps play free of allocation. All copies busy: one more is made.
    void ShowIndicator(TextLabel template, List<FlyingIndicator> copies, string text)
    {
        // The indicator flies from the balance: with the top panel out of sight (the menu) there is nothing to fly from.
        if (template == null || !IsTopPanelShown) return;
        FlyingIndicator copy = null;
        for (int i = 0; i < copies.Count; i++)
        {
            var c = copies[i];
            if (c != null && !c.IsDestroyed && !c.GameObject.IsDestroyed && !c.IsFlying) { copy = c; break; }
        }
        if (copy == null) { copy = FlyingIndicator.CopyOf(template); copies.Add(copy); }
        var t = template.Transform;
        if (copy.Transform.Parent != t.Parent) copy.Transform.SetParent(t.Parent, false);
        copy.basePosition = t.LocalPosition;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.label.Text = text;
        copy.Transform.SetAsLastSibling();
        copy.GameObject.SetActive(true);
    }

    /// <summary>Makes the indicator copies up front (per template).</summary>
    public void PrewarmIndicators(int perTemplate)
    {
        Prewarm(addPriceTemplate, _addCopies, perTemplate);
        Prewarm(subtractPriceTemplate, _subtractCopies, perTemplate);
    }

    static void Prewarm(TextLabel template, List<FlyingIndicator> copies, int n)
    {
        if (template == null) return;
        while (copies.Count < n) copies.Add(FlyingIndicator.CopyOf(template));
    }

    /// <summary>The copies made so far from each template (for inspection).</summary>
    public IReadOnlyList<FlyingIndicator> AddPriceCopies => _addCopies;
    public IReadOnlyList<FlyingIndicator> SubtractPriceCopies => _subtractCopies;

    // ---- timer ----

    public void PrepareTimer() => Timer?.Play(FlyIntoState);

    public void RunTimer()
    {
        prevNormalizedTimeFromBugTimer = 0f;
        float length = Board?.GetLevelLengthInSeconds() ?? 0f;
        float multiplier = length > 0 ? TimerClipSeconds / length : 1f;
        if (Timer != null)
        {
            Timer.SetFloat(TimeMultiplier, multiplier);
            Timer.Play(TimerState, 0, 0f);
        }
        bugController?.RunTimer(multiplier);
    }

    public void ContinueTimer()
    {
        Timer?.Play(TimerState, 0, prevNormalizedTimeFromBugTimer);
        // The state switch lands at the animator's next update; re-time from where it resumes.
        Retime(prevNormalizedTimeFromBugTimer);
    }

    public void ContinueTimerAfterLoad(float timerNormalizedTime)
    {
        Timer?.Play(TimerState, 0, timerNormalizedTime);
        float remaining = Board?.GetLevelLengthForRemainMovesInSeconds() ?? 0f;
        if (remaining <= 0) return;
        float multiplier = (TimerClipSeconds - TimerClipSeconds * timerNormalizedTime) / remaining;
        Timer?.SetFloat(TimeMultiplier, multiplier);
        bugController?.RunTimerFrom(timerNormalizedTime, multiplier);
    }

    public void StopTimer()
    {
        if (Timer != null)
        {
            prevNormalizedTimeFromBugTimer = Timer.GetCurrentAnimatorStateInfo(0).NormalizedTime;
            Timer.Play(StopState);
        }
        bugController?.TogglePause();
    }

    public void ResetTimer() => Timer?.Play(FlyAwayState);

    public float GetTimerNormalizedTime() => Timer != null ? Timer.GetCurrentAnimatorStateInfo(0).NormalizedTime : 0f;

    public void RunTimerForTutorial() => Tweens.DelayedCall(TutorialTimerDelay, _runTimerForTutorial, true);

    void RunTutorialTimerNow()
    {
        if (Timer != null)
        {
            Timer.SetFloat(TimeMultiplier, 1f);
            Timer.Play(TimerState);
        }
        bugController?.RunTimer(1f);
    }

    void RetimeCurrent()
    {
        if (Timer == null) return;
        var info = Timer.GetCurrentAnimatorStateInfo(0);
        if (!info.IsName(TimerState)) return;
        Retime(info.NormalizedTime);
    }

    // The remaining (1 − t) of the 10-second clip must last exactly the R seconds left of the round.
    void Retime(float t)
    {
        float remaining = Board?.GetLevelLengthForRemainMovesInSeconds() ?? 0f;
        if (remaining <= 0) return;
        float multiplier = (TimerClipSeconds - TimerClipSeconds * t) / remaining;
        Timer?.SetFloat(TimeMultiplier, multiplier);
        bugController?.SetTimeScaleForTimer(multiplier);
    }

    // ---- announcements and flow ----

    public void LevelStart(Action onComplete)
    {
        if (guiController != null) guiController.BugFlyInto();
        else PrepareTimer();
        RestartOn(RoundText, StartLevelId);
        _levelStartWait.Run(onComplete);
    }

    // Every round's announcement waits the same second, on one kept tween.
    readonly KeptDelayedCall _levelStartWait = new(LevelStartSeconds, unscaledTime: true);

    public void GameContinueAfterLoad(Action onComplete)
    {
        var position = savedGame != null ? savedGame.PreviousBugPosition : bugController != null ? bugController.GetBugStartPosition() : default;
        if (bugController != null) bugController.BugReturnAfterGameLoad(position, onComplete);
        else onComplete?.Invoke();
        RestartOn(RoundText, StartLevelId);
    }

    public void LevelEnd()
    {
        StopHighlightLabels();
        if (RoundText != null) RoundText.Text = Localization.Get("Counters/RoundEnd");
        soundController?.PlayRoundEnd();
        RestartOn(RoundText, StartLevelId);
        DoorAnimator?.Play(FlowStates.LevelEnd);
    }

    public void GameOver()
    {
        StopHighlightLabels();
        Board?.StopGame();
        bugController?.FlyAway();
        DoorAnimator?.SetTrigger(FlowTriggers.GameOver);
        soundController?.ToggleBackgroundMusic(false);
        if (IsLoggedIn()) guiController?.LoggedInFacebook();
        extraLifesDialog?.Show();
    }

    public void ContinueLevel() => DoorAnimator?.SetTrigger(FlowTriggers.LevelContinue);

    public bool IsInState(string stateName) =>
        DoorAnimator != null && DoorAnimator.GetCurrentAnimatorStateInfo(0).IsName(stateName);

    public bool IsPlayState() => IsInState(FlowStates.Play);
    public bool IsMainMenuState() => IsInState(FlowStates.MainMenu);
    public bool IsPauseState() => IsInState(FlowStates.Pause);

    public bool IsGameOver() =>
        IsInState(FlowStates.GameOver) || (IsPlayState() && GameManager.instance != null && GameManager.instance.IsGameOver());

    public void MoonMove() => TempleAnimator?.MoonMove();

    public void Shake(float force) => TempleAnimator?.Shake();

    public void ShowExtralifeDialog() => extraLifesDialog?.Show();
    public void ResetExtraLifesDialogState() => extraLifesDialog?.Reset();
    public void ShowBoosterPack() => boosterPack?.Show();
    public void HideBoosterPack() => boosterPack?.Hide();

    // ---- shaman ----

    public void PapuanJump() => PapuanAnimator?.SetTrigger(JumpTrigger);

    public void FreezePapuan(bool freeze)
    {
        if (PapuanAnimator != null) PapuanAnimator.Speed = freeze ? 0f : 1f;
        iceBlockForPapuan?.SetActive(freeze);
    }

    public void StartPapuanFreezeTimer(float seconds)
    {
        StopPapuanFreezeTimer(false);
        _freezeCountdown = StartCoroutine(FreezeCountdown(seconds));
    }

    public void StopPapuanFreezeTimer() => StopPapuanFreezeTimer(true);

    void StopPapuanFreezeTimer(bool hide)
    {
        if (_freezeCountdown != null) { StopCoroutine(_freezeCountdown); _freezeCountdown = null; }
        if (hide && papuanFreezeTimer != null) papuanFreezeTimer.GameObject.SetActive(false);
    }

    IEnumerator FreezeCountdown(float seconds)
    {
        var ring = papuanFreezeTimer;
        if (ring != null) { ring.FillAmount = 1f; ring.GameObject.SetActive(true); }
        float rate = seconds > 0 ? 1f / seconds : float.PositiveInfinity;
        float remaining = seconds;
        while (remaining >= 0)
        {
            float dt = Engine.Time.DeltaTime;
            if (ring != null) ring.FillAmount -= rate * dt;
            remaining -= dt;
            yield return null;
        }
        if (ring != null) ring.GameObject.SetActive(false);
        _freezeCountdown = null;
    }

    // ---- tutorial counters ----

    public void SetTutorialRound()
    {
        Tweens.Kill(TutorialRoundAnimationId);
        if (Level != null) Level.Text = Localization.Get("Tutorial/RoundTutorial");
    }

    public void RunTutorialRoundAnimation() =>
        Tweens.Counter(0, 5, 2f, _tutorialRound).SetEase(Ease.Linear).SetId(TutorialRoundAnimationId);

    public void RunTutorialColumnAnimation() =>
        Tweens.Counter(6, 15, 2f, _tutorialColumn).SetEase(Ease.Linear).SetId(TutorialColumnAnimationId);

    // ---- value animations on one label ----

    void RestartOn(TextLabel label, string id)
    {
        if (label == null) return;
        label.GameObject.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++) if (_scratch[i].Id == id) _scratch[i].DORestart();
        _scratch.Clear();
    }

    void RewindOn(TextLabel label)
    {
        if (label == null) return;
        label.GameObject.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++) _scratch[i].DORewind();
        _scratch.Clear();
    }

    // ---- the session's names for the same operations ----

    void ISessionUI.LivesUpdate(int lives) => LifeUpdate(lives);
    void ISessionUI.ColumnsLabelUpdate() => UpdateColumnLabel();
    void ISessionUI.BonusProgressUpdate(float fraction) => UpdateBonusProgressBar(fraction);
    void ISessionUI.GoldenBlocksUpdate(int balance) => UpdateGoldenBlocksLabel(balance);

    // The session formats "+{0}" / "-{0}" itself; the sign picks the template.
    void ISessionUI.GoldenBlocksIndicator(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        bool subtract = text[0] == '-';
        ShowIndicator(subtract ? subtractPriceTemplate : addPriceTemplate, subtract ? _subtractCopies : _addCopies, text);
    }
}

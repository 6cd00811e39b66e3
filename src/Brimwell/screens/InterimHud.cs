/*
 * Shows the state of a round as plain text labels and turns the session's, board's and flow's
 * calls into label texts, animator states, sounds and bug movements. Build creates the labels and
 * the pause button but leaves the animators, controllers and board unset, so handlers check for
 * null before using them. SetupUI fills the labels from level data, and the single update methods
 * then change them one at a time. The round timer is an animator clip stretched to the time the
 * board reports; StopTimer saves its position and ContinueTimer resumes from it. The door
 * animator's current state decides what the back key does.
 */
using System.Globalization;
using System.Numerics;
using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Platform;
using Brimwell.Presentation;
using Brimwell.Session;

namespace Brimwell.Screens;

/// <summary>
/// TEMPORARY in-round display until UIController and its HUD exist: plain labels for round, score,
/// lives and golden blocks, a pause button, the round timer and the round's announcements, the
/// back key. It speaks every seam the in-round display owns, so the composition root swaps it for
/// UIController in one place.
/// </summary>
public sealed class InterimHud : Behaviour, ISessionUI, IRoundUI, IBoardUI, IRoundState, IFlowUI
{
    /// <summary>
    /// Length of the timer clip at normal speed. The multipliers below divide clip seconds by board
    /// seconds, so this must match the real clip or the timer ends early or late.
    /// </summary>
    public const float TimerClipSeconds = 10f;

    public Animator DoorAnimator, Timer, PapuanAnimator;
    public BugController bugController;
    public TempleTweenController TempleAnimator;
    public BoardController board;
    public SoundController soundController;
    public GUIController gui;
    public TextLabel Score, Life, Level, RoundText, coinsCounter;
    public Button PauseButton;

    public int currentColumnIdx, currentColumnCount;
    /// <summary>
    /// Clip position as a fraction of its length, 0 being the start. StopTimer writes it, RunTimer
    /// resets it and ContinueTimer reads it.
    /// </summary>
    public float prevNormalizedTimeFromBugTimer;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    Tween _titleHide;

    protected internal override void Update()
    {
        // In play the back key pauses; in the main menu or the pause state it quits. In any other
        // door state, or with no door animator, the press does nothing.
        if (!Engine.Input.BackPressed) return;
        if (IsPlayState()) gui?.PauseGame();
        else if (IsInState("MainMenu") || IsInState("Pause")) Engine.Quit();
    }

    public bool IsInState(string stateName) => DoorAnimator != null && DoorAnimator.GetCurrentAnimatorStateInfo(0).IsName(stateName);
    public bool IsPlayState() => IsInState("Play");

    /// <summary>
    /// Without the term in the language table, the fallback is joined to the number: 3 lives give
    /// "Lives: 3".
    /// </summary>
    static string Term(string term, int value, string fallback) =>
        Localization.Has(term) ? Localization.Get(term, value) : fallback + value.ToString(Inv);

    static void Set(TextLabel label, string text) { if (label != null) label.Text = text; }

    void Title(string text)
    {
        if (RoundText == null) return;
        RoundText.Text = text;
        // The pending hide of an earlier title must go first, or it would blank the new text
        // before its own 1.6 seconds are over.
        _titleHide?.Kill();
        _titleHide = Tweens.DelayedCall(1.6f, () => RoundText.Text = "", true);
    }

    // ---- session ----
    public void SetupUI(GameLevelData data)
    {
        ScoreUpdate(data.CurrentScore);
        LivesUpdate(data.Lives);
        LevelUpdate(data.LevelNumber, data.IsBonusLevel);
        ColumnsUpdate(data.ColumnIdx, data.Columns);
    }

    public void GameOver()
    {
        board?.StopGame();
        bugController?.FlyAway();
        DoorAnimator?.SetTrigger("GameOver");
        soundController?.ToggleBackgroundMusic(true);
    }

    public void LivesUpdate(int lives) => Set(Life, Term("Counters/Lives", lives, "Lives: "));
    public void LifeUpdate(int lifeLeft) => LivesUpdate(lifeLeft);

    public void LevelUpdate(int level, bool isBonusLevel) =>
        Set(Level, isBonusLevel ? "Bonus round" : Term("Counters/Round", level, "Round "));

    public void ColumnsLabelUpdate() { }
    public void ScoreUpdate(int score) => Set(Score, score.ToString(Inv));
    public void BonusProgressUpdate(float fraction) { }
    public void MoonMove() => TempleAnimator?.MoonMove();
    public void GoldenBlocksUpdate(int balance) => Set(coinsCounter, balance.ToString(Inv));
    public void GoldenBlocksIndicator(string text) { }
    public void UpdateBestScorePanel() { }
    public void Shake(float strength) => TempleAnimator?.Shake();

    // ---- the round timer ----
    public void PrepareTimer() => Timer?.Play("FlyInto");

    public void RunTimer()
    {
        // Reset before the early return, so a ContinueTimer after a new round never resumes at the
        // last round's position.
        prevNormalizedTimeFromBugTimer = 0;
        float l = board != null ? board.GetLevelLengthInSeconds() : 0;
        if (Timer == null || l <= 0) return;
        // A 40-second level gives 10 / 40 = 0.25, so the 10-second clip runs at quarter speed and
        // ends with the level. The bug gets the same factor to keep pace.
        float m = TimerClipSeconds / l;
        Timer.SetFloat("TimeMultiplier", m);
        Timer.Play("Timer", 0, 0);
        bugController?.RunTimer(m);
    }

    public void ContinueTimer()
    {
        Timer?.Play("Timer", 0, prevNormalizedTimeFromBugTimer);
        // The saved fraction is passed in, and running is given as true, because the clip was
        // started just above; there is no need to ask the animator for its state.
        Retime(prevNormalizedTimeFromBugTimer, true);
    }

    public void ContinueTimerAfterLoad(float timerNormalizedTime)
    {
        if (Timer == null) return;
        Timer.Play("Timer", 0, timerNormalizedTime);
        // Only the rest of the clip is spread over the remaining moves. Loaded at 0.4 with 24
        // seconds left, 6 clip seconds / 24 = 0.25. With no time left to spread over, the clip
        // keeps its new position but its speed and the bug stay untouched.
        float r = board != null ? board.GetLevelLengthForRemainMovesInSeconds() : 0;
        if (r <= 0) return;
        float m = (TimerClipSeconds - TimerClipSeconds * timerNormalizedTime) / r;
        Timer.SetFloat("TimeMultiplier", m);
        bugController?.RunTimerFrom(timerNormalizedTime, m);
    }

    public void StopTimer()
    {
        // Read before "Stop" is played, since afterwards the animator would report that state's
        // time instead of the timer's.
        if (Timer != null) prevNormalizedTimeFromBugTimer = Timer.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        Timer?.Play("Stop");
        bugController?.TogglePause();
    }

    public void ColumnsUpdate(int columnIdx, int columnCount)
    {
        currentColumnIdx = columnIdx;
        currentColumnCount = columnCount;
        // With 12 columns this is true at index 10. It comes before the timer check, so the sound
        // doesn't depend on a timer being set.
        if (columnCount == columnIdx + 2) soundController?.PlayPenultimateColumn();
        if (Timer == null) return;
        var info = Timer.GetCurrentAnimatorStateInfo(0);
        Retime(info.NormalizedTime, info.IsName("Timer"));
    }

    /// <summary>
    /// Changes the speed without moving the clip, so what is left of it again fits the remaining
    /// moves. Does nothing while the timer isn't running or the board reports no remaining time.
    /// </summary>
    void Retime(float t, bool running)
    {
        float r = board != null ? board.GetLevelLengthForRemainMovesInSeconds() : 0;
        if (!running || r <= 0 || Timer == null) return;
        float m = (TimerClipSeconds - TimerClipSeconds * t) / r;
        Timer.SetFloat("TimeMultiplier", m);
        bugController?.SetTimeScaleForTimer(m);
    }

    public void PapuanJump() => PapuanAnimator?.SetTrigger("Jump");

    // ---- announcements ----
    public void LevelStart(Action onComplete)
    {
        gui?.BugFlyInto();
        var game = GameManager.instance;
        if (game != null) Title(game.IsBonusLevel() ? "Bonus round" : Term("Counters/Round", game.GetCurrentLevel(), "Round "));
        // The callback comes after one second, while the title stays for 1.6, so the round goes on
        // with the title still showing. It's scheduled even when there is no game manager to name
        // the round.
        Tweens.DelayedCall(1f, onComplete, true);
    }

    public void GameContinueAfterLoad(Action onComplete)
    {
        // The bug controller takes over the callback; without one it's called at once, so the flow
        // isn't left waiting.
        if (bugController != null) bugController.BugReturn(onComplete);
        else onComplete?.Invoke();
    }

    public void LevelEnd()
    {
        Title("Round end");
        soundController?.PlayRoundEnd();
        DoorAnimator?.Play("LevelEnd");
    }

    public void ResetExtraLifesDialogState() { }
    public void HideScorePanel(bool deactivateTint) { }
    public void ShowBoosterPack() { }
    public void HideBoosterPack() { }

    public void SetPauseButtonInteractable(bool interactable)
    {
        if (PauseButton == null) return;
        PauseButton.Interactable = interactable;
        // The button is hidden as well as disabled, and since Build leaves it inactive, it first
        // appears when this is called with true.
        PauseButton.GameObject.SetActive(interactable);
    }

    // ---- building ----

    /// <summary>The labels along the top of the screen, the round title and the pause button.</summary>
    public static InterimHud Build(Transform parent)
    {
        var go = new GameObject("InterimHud", parent);
        var hud = go.AddComponent<InterimHud>();
        hud.Level = Label(go.Transform, "Level", new Vector3(-6.5f, 5.75f, 0), 0.5f);
        hud.Score = Label(go.Transform, "Score", new Vector3(0f, 5.75f, 0), 0.62f);
        hud.Life = Label(go.Transform, "Life", new Vector3(4.8f, 5.75f, 0), 0.5f);
        hud.coinsCounter = Label(go.Transform, "Coins", new Vector3(8.0f, 5.75f, 0), 0.5f);
        hud.coinsCounter.Color = BoardArt.GoldenColor;
        hud.RoundText = Label(go.Transform, "RoundText", new Vector3(0f, 2.6f, 0), 1.0f);
        // Set after Label, which gives every label order 60, so the title gets its own place
        // relative to the tint.
        hud.RoundText.SortingOrder = SceneryBuilder.TintOrder + 5;

        var pause = new GameObject("PauseButton", go.Transform);
        pause.Transform.LocalPosition = new Vector3(10.5f, 5.65f, 0);
        var sr = SceneryBuilder.Picture(pause, SpriteNames.GUI.ButtonRoundNormal, 64, 64, 60);
        sr.RaycastTarget = true;
        hud.PauseButton = pause.AddComponent<Button>();
        // Looks up gui at the click, not here, so it can be assigned after Build returns.
        hud.PauseButton.OnClick += () => hud.gui?.PauseGame();
        SceneryBuilder.Picture(new GameObject("Icon", pause.Transform), SpriteNames.GUI.IconPause, 32, 32, 61);
        pause.SetActive(false);
        return hud;
    }

    static TextLabel Label(Transform parent, string name, Vector3 position, float size)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        var label = go.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = TextAlign.Center;
        label.Color = Color.FromHex("#F6EFD9");
        label.OutlineColor = Color.FromHex("#120F2A");
        label.OutlineWidth = 0.05f;
        label.SortingOrder = 60;
        label.Text = "";
        return label;
    }
}

using Brimwell.Board;
using Brimwell.Core;
using Brimwell.Persistence;

namespace Brimwell.Session;

/// <summary>
/// The state of the game being played (score, lives, rounds, the bonus-round target) and the
/// operations that start games and rounds and lose lives; it pays golden blocks through the player data. The
/// scene's directory: the other parts reach the main controllers through <see cref="instance"/>.
/// </summary>
public sealed class GameManager : Behaviour, IBoardScoring, IBoardRoundInfo, IRoundSession
{
    public const int StartBonusScore = 3000;
    public const int DeltaTargetBonusScore = 1500;

    public const string ExtraLivesPlacement = "extraLives";
    public const string DoubleGiftPlacement = "doubleGift";
    public const string ShopPlacement = "shop";

    // Per flow, so games running side by side (tests) each find their own; the game has one flow.
    static readonly FlowLocal<GameManager> s_instance = new();
    public static GameManager instance { get => s_instance.Value; set => s_instance.Value = value; }

    // Score and lives change only through SetScore and SetLives, which show them on the HUD.
    int currentScore;
    int lifeLeft;
    public int bonusScore;
    public int targetBonusScore;
    public int currentLevel;
    public int currentBonusRoundIdx;
    public bool isBonusLevel;
    public GameValues _gameValues = new();
    /// <summary>Developer switch from the tuning data: when positive it replaces <see cref="StartBonusScore"/> for a fresh game.</summary>
    public int devBonusTarget;

    // ---- the scene's controllers (seams until their parts exist; null = not called) ----
    public BoardController boardController;
    public ISessionUI uiController;
    public ISessionSound soundController;
    public ISessionAchievements achievementsManager;
    public ISessionAnalytics analytics;
    public IRewardedVideos advertisementsManager;
    public IScreenFlow guiController;
    public IGoalsManager _goalsManager;
    public IGoalsProgress _goalsProgressCollector;
    public ISavedGameSource gameSaver;

    public readonly AnalyticsData analyticsData = new();

    bool _duplicate;

    readonly Action<int> _onGoldenBlocks;

    public GameManager()
    {
        currentBonusRoundIdx = 0;
        _onGoldenBlocks = OnGoldenBlocksChanged;
    }

    // ---- life cycle ----

    protected override void Awake()
    {
        var first = instance;
        if (first != null && first != this && !first.IsDestroyed && first.GameObject != null &&
            !first.GameObject.IsDestroyed && first.Engine == Engine)
        {
            _duplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        if (_duplicate) return;
        Localization.LanguageChanged += UpdateLanguage;
        DataManager.DataApplied += UpdateAfterSync;
        EventManager.StartListening(DataChange.PushReward, AddRewardFromPush);
        EventManager<int>.StartListening(EconomicMessage.ChangeAmountOfGoldenBlocks, _onGoldenBlocks);
    }

    protected override void OnDisable()
    {
        if (_duplicate) return;
        Localization.LanguageChanged -= UpdateLanguage;
        DataManager.DataApplied -= UpdateAfterSync;
        EventManager.StopListening(DataChange.PushReward, AddRewardFromPush);
        EventManager<int>.StopListening(EconomicMessage.ChangeAmountOfGoldenBlocks, _onGoldenBlocks);
    }

    protected override void Start()
    {
        if (_duplicate) return;
        analytics?.GameStarted();
        if (!GamePreferences.FreeGoldenBlocksAdded && !DataManager.IsNewPlayer)
        {
            // Data that could not be read (or was damaged) is no first start: no second gift.
            Log.Info("The first-start gift is not given: there is player data on disk, even if not all of it could be read");
            GamePreferences.FreeGoldenBlocksAdded = true;
        }
        else if (!GamePreferences.FreeGoldenBlocksAdded)
        {
            AddGoldenBlocks(_gameValues.freeGoldenBlocks, true);
            // The gift is stored before its flag: a crash between the two must not lose it.
            DataManager.Instance.SaveCurrentState(false);
            GamePreferences.FreeGoldenBlocksAdded = true;
        }
        UpdateGoldenBlocksUI();
        SetScore(0);
        UpdateBestScore();
        if (gameSaver?.LoadedLevel != null) ContinueGame();
        if (_goalsManager != null && _goalsProgressCollector != null) _goalsManager.SetupCurrentGoals(_goalsProgressCollector);
        AddRewardFromPush();
        if (advertisementsManager != null)
        {
            advertisementsManager.Request(DoubleGiftPlacement);
            advertisementsManager.Request(ShopPlacement);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_duplicate) return;
        if (paused) DataManager.Instance.SaveCurrentState(false);
        else AddRewardFromPush();
    }

    protected override void OnApplicationQuit()
    {
        if (_duplicate) return;
        DataManager.Instance.SaveCurrentState(false);
    }

    static GameData Data => DataManager.Instance.GameData;

    // ---- queries ----

    public int GetScore() => currentScore;
    public int GetLastScore() => GamePreferences.LastScore;
    public int GetBestScore() => Data.BestScore;
    public int GetLives() => lifeLeft;

    /// <summary>The one way the lives change: the HUD shows the new value.</summary>
    public void SetLives(int lives)
    {
        lifeLeft = lives;
        uiController?.LivesUpdate(lives);
    }

    /// <summary>The one way the score changes: the HUD shows the new value.</summary>
    void SetScore(int score)
    {
        currentScore = score;
        uiController?.ScoreUpdate(score);
    }
    public int GetCurrentLevel() => currentLevel;
    public bool IsBonusLevel() => isBonusLevel;
    public int GetBonusScore() => bonusScore;
    public int GetTargetBonusScore() => targetBonusScore;
    public int BonusRoundIdx => currentBonusRoundIdx;
    public int DeltaBonusScore => DeltaTargetBonusScore;
    public int RewardLives => _gameValues.rewardLives;
    public AnalyticsData AnalyticsData => analyticsData;
    public IGoalsProgress GoalsProgressCollector => _goalsProgressCollector;
    public bool IsGameOver() => lifeLeft == 0;
    public bool IsPossibleShowInterstitial() => isBonusLevel && currentLevel > 3;

    IBoardAnalytics IBoardScoring.AnalyticsData => analyticsData;
    IRoundAnalytics IRoundSession.RoundAnalytics => analyticsData;

    // ---- score and lives ----

    public void AddScore(int score)
    {
        int points = isBonusLevel ? score << 1 : score;
        if (!isBonusLevel)
        {
            bonusScore = Math.Min(bonusScore + score, targetBonusScore);
            uiController?.BonusProgressUpdate(targetBonusScore > 0 ? (float)bonusScore / targetBonusScore : 0f);
        }
        SetScore(currentScore + points);
        if (Data.BestScore < currentScore) UpdateBestScore();
        GamePreferences.LastScore = currentScore;
        if (achievementsManager != null)
        {
            achievementsManager.UpdateScore(currentScore);
            achievementsManager.UpdateTotalCombinedScores(points);
        }
        _goalsProgressCollector?.AddScores(points);
    }

    public void BlocksFallen(int fallen)
    {
        achievementsManager?.UpdateFallenBlocks(fallen);
        if (isBonusLevel) return;
        // The game ends once: blocks still tumbling after it do not end it again.
        bool wasOver = lifeLeft <= 0;
        int lives = lifeLeft - fallen;
        if (lives <= 4 && advertisementsManager != null && !advertisementsManager.IsReady(ExtraLivesPlacement))
            advertisementsManager.Request(ExtraLivesPlacement);
        achievementsManager?.LifeIsLost();
        SetLives(Math.Max(lives, 0));
        if (lives <= 0 && !wasOver) GameOver();
    }

    public void AddLife()
    {
        SetLives(lifeLeft + 1);
    }

    public void GameOver()
    {
        // A lost game is over: its last save (the round's start) must not come back as "Resume".
        // A continue taken from the dialog saves again on the way out or at the round's end.
        gameSaver?.DeleteSavedGames();
        uiController?.GameOver();
        boardController?.HideBoard(null);
    }

    // ---- rounds ----

    public void NextLevel()
    {
        int highestCombo = analyticsData.HighestCombo;
        int fastTracks = analyticsData.FastTracksNumber;
        if (currentLevel >= 1)
        {
            if (isBonusLevel)
            {
                analytics?.BonusRoundEnded(currentLevel, lifeLeft, currentScore, highestCombo, fastTracks);
                currentBonusRoundIdx++;
            }
            else analytics?.RoundEnded(currentLevel, lifeLeft, currentScore, highestCombo, fastTracks);
            DataManager.Instance.SaveCurrentState(false);
            analyticsData.ResetRoundValues();
        }

        if (bonusScore == targetBonusScore)
        {
            isBonusLevel = true;
            bonusScore = 0;
            targetBonusScore += DeltaTargetBonusScore;
            uiController?.BonusProgressUpdate(0f);
        }
        else
        {
            currentLevel++;
            isBonusLevel = false;
            analyticsData.RoundNumber = currentLevel;
        }

        uiController?.LivesUpdate(lifeLeft);
        uiController?.LevelUpdate(currentLevel, isBonusLevel);
        uiController?.MoonMove();
        soundController?.RandomRhytm();

        boardController?.SetupField(currentLevel - 1, isBonusLevel, false);

        achievementsManager?.ResetFastTrackInRowValue();
        analytics?.RoundStarted(currentLevel, lifeLeft);
    }

    public void PrepareCurrentLevel()
    {
        uiController?.LivesUpdate(lifeLeft);
        uiController?.LevelUpdate(currentLevel, isBonusLevel);
        uiController?.MoonMove();
        soundController?.RandomRhytm();
    }

    public void ContinueSavedLevel()
    {
        uiController?.MoonMove();
        soundController?.RandomRhytm();
        boardController?.SetupFieldForContinue(currentLevel - 1, isBonusLevel, false);
    }

    public void TutorialLevel()
    {
        currentLevel++;
        uiController?.MoonMove();
        soundController?.RandomRhytm();
        boardController?.SetupField(currentLevel, false, true);
    }

    // ---- starting a game ----

    // Its callers read it and let go (the labels and the round copy what they need), so one record is
    // kept and filled again: a new game makes none.
    readonly GameLevelData _fresh = new();
    static readonly GameLevelData Blank = new();

    GameLevelData FreshGame(int columns)
    {
        var d = _fresh;
        d.CopyFrom(Blank);
        d.Lives = _gameValues.startLives;
        d.TargetBonusScore = devBonusTarget > 0 ? devBonusTarget : StartBonusScore;
        d.Columns = columns;
        d.LevelNumber = 1;
        return d;
    }

    public void RestartNormalGame() => RestartGame(FreshGame(8), true);

    /// <summary>The HUD reads as the fresh game about to start while it slides in, before the game is set up.</summary>
    public void ShowNewGameLabels() => uiController?.ShowGameLabels(FreshGame(8));

    public void RestartTutorialGame() => RestartGame(FreshGame(15), false);

    public void ContinueGame()
    {
        var saved = gameSaver?.LoadedLevel;
        if (saved == null) return;
        if (guiController != null) guiController.CurrentRestartsCounter = saved.RestartCounter;
        RestartGame(saved, true);
    }

    public void RestartGame(GameLevelData data, bool gameMode)
    {
        if (data == null) return;
        SetLives(data.Lives);
        SetScore(data.CurrentScore);
        // A resumed round's score counts at once, not first in the middle of a save.
        UpdateBestScore();
        GamePreferences.LastScore = data.LastScore;
        currentLevel = data.CurrentLevel;
        isBonusLevel = data.IsBonusLevel;
        bonusScore = data.BonusScore;
        targetBonusScore = data.TargetBonusScore;
        currentBonusRoundIdx = data.BonusRoundIdx;
        uiController?.SetupUI(data);
        boardController?.SetupBoardForGame(gameMode);
        if (achievementsManager != null)
        {
            achievementsManager.Reset();
            achievementsManager.ResetFastTrackInRowValue();
        }
    }

    // ---- golden blocks and best score ----

    /// <summary>Adds to the player data's balance (the HUD hears the new balance) and flies the "+" indicator.</summary>
    public void AddGoldenBlocks(int goldenBlocksAmount, bool updateUI)
    {
        Data.ChangeGoldenBlocks(goldenBlocksAmount);
        if (updateUI) uiController?.GoldenBlocksIndicator(GainText(goldenBlocksAmount));
    }

    // The "+N" of every golden group a tap can take (N = n² blocks, doubled under the bonus), made
    // before play: the indicator of a golden tap makes no string.
    readonly Dictionary<int, string> _gainTexts = new();

    public void PrepareGainTexts(int largestGroup)
    {
        for (int n = 1; n <= largestGroup; n++)
        {
            _gainTexts.TryAdd(n * n, FormatGain(n * n));
            _gainTexts.TryAdd(2 * n * n, FormatGain(2 * n * n));
        }
    }

    string GainText(int amount) => _gainTexts.TryGetValue(amount, out var text) ? text : FormatGain(amount);

    static string FormatGain(int amount) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0}", amount);

    /// <summary>Spends from the player data's balance and flies the "-" indicator; false, and nothing spent, when the balance is short.</summary>
    public bool SpendGoldenBlocks(int goldenBlocksAmount)
    {
        if (!Data.ChangeGoldenBlocks(-goldenBlocksAmount)) return false;
        uiController?.GoldenBlocksIndicator(string.Format(System.Globalization.CultureInfo.InvariantCulture, "-{0}", goldenBlocksAmount));
        return true;
    }

    public void UpdateGoldenBlocksUI() => uiController?.GoldenBlocksUpdate(Data.GoldenBlocks);

    void OnGoldenBlocksChanged(int balance) => uiController?.GoldenBlocksUpdate(balance);

    public void UpdateBestScore() => DataManager.Instance.RaiseBestScore(currentScore);

    public void UpdateLanguage()
    {
        uiController?.LevelUpdate(currentLevel, isBonusLevel);
        uiController?.ColumnsLabelUpdate();
        uiController?.ScoreUpdate(currentScore);
        UpdateBestScore();
    }

    // Runs while the data are being saved: it shows them and changes nothing.
    public void UpdateAfterSync()
    {
        UpdateGoldenBlocksUI();
    }

    public void AddRewardFromPush()
    {
        var data = DataManager.Instance;
        if (data.PushReward is not int reward || guiController == null) return;
        string message = Localization.Get("Dialog/PushReward", reward);
        guiController.ShowDefaultInformer(message, () =>
        {
            DataManager.Instance.PushReward = null;
            AddGoldenBlocks(reward, true);
        });
    }

    // ---- the shaman ----

    public void ForcedMove() => boardController?.ForcedMove();
    public void OnPapuanClick() => boardController?.ForcedMove();

    public void Exit() => Engine.Quit();

    public void Reset()
    {
        SetScore(0);
        Data.BestScore = 0;
        GamePreferences.BestScore = 0;
        GamePreferences.LastScore = 0;
        UpdateBestScore();
    }
}

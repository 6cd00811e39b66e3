using Brimwell.Persistence;

namespace Brimwell.Session;

// The session calls out to parties built later (in-round display, sound, achievements, analytics,
// advertising, goals, the screen flow, the saved game). One small interface per party; a null
// field means the call is simply not made.

/// <summary>Rewarded videos of the advertising façade; filled by the advertising.</summary>
public interface IRewardedVideos
{
    bool IsReady(string placement);
    void Request(string placement);
}

/// <summary>The in-round display (UIController) as the session drives it.</summary>
public interface ISessionUI
{
    void SetupUI(GameLevelData data);
    /// <summary>The labels of a game about to start, shown as its panel comes into view; nothing reported.</summary>
    void ShowGameLabels(GameLevelData data);
    void GameOver();
    void LivesUpdate(int lives);
    /// <summary>The round label; also reports the round to achievements and the round leaderboard.</summary>
    void LevelUpdate(int level, bool isBonusLevel);
    void ColumnsLabelUpdate();
    void ScoreUpdate(int score);
    void BonusProgressUpdate(float fraction);
    void MoonMove();
    void GoldenBlocksUpdate(int balance);
    /// <summary>The "+{0}" / "-{0}" indicator that flies from the golden-block counter.</summary>
    void GoldenBlocksIndicator(string text);
}

/// <summary>The background rhythm (SoundController).</summary>
public interface ISessionSound
{
    void RandomRhytm();
}

/// <summary>Achievements fed by the session; filled by the achievements.</summary>
public interface ISessionAchievements
{
    void Reset();
    void ResetFastTrackInRowValue();
    void UpdateScore(int score);
    void UpdateTotalCombinedScores(int points);
    void UpdateFallenBlocks(int fallen);
    void LifeIsLost();
}

/// <summary>The analytics events of the session; filled by the analytics.</summary>
public interface ISessionAnalytics
{
    void GameStarted();
    void RoundStarted(int roundNumber, int livesNumber);
    void RoundEnded(int roundNumber, int livesNumber, int scoreNumber, int highestCombo, int fastTrackNumber);
    void BonusRoundEnded(int roundNumber, int livesNumber, int scoreNumber, int highestCombo, int fastTrackNumber);
}

/// <summary>The goal task counter the session feeds; filled by the goals (the board reports the rounds' ends).</summary>
public interface IGoalsProgress
{
    void AddScores(int points);
}

/// <summary>The goals of a game; filled by the goals.</summary>
public interface IGoalsManager
{
    void SetupCurrentGoals(IGoalsProgress collector);
}

/// <summary>The screen flow (GUIController): the restart counter and the general informer.</summary>
public interface IScreenFlow
{
    int CurrentRestartsCounter { get; set; }
    /// <summary>Shows the default informer with a message and a Yes button only.</summary>
    void ShowDefaultInformer(string message, Action onYes);
}

/// <summary>The saved game (GameSaver): a round loaded at start-up, or null.</summary>
public interface ISavedGameSource
{
    GameLevelData LoadedLevel { get; }
    /// <summary>Removes the saved round from disk and from memory.</summary>
    void DeleteSavedGames();
}

namespace Brimwell.Board;

// The board calls out to parties built later (session, bonus, in-round display, achievements,
// leaderboards, goals, sound, boosters). Each party is one small interface here; the board holds
// one field per party and calls nothing while a field is null, so the real classes plug in later.

/// <summary>The game session (GameManager): points, golden blocks and the round's counters.</summary>
public interface IBoardScoring
{
    void AddScore(int score);
    void AddGoldenBlocks(int amount, bool save);
    /// <summary>The counters of the game in progress (GameManager.AnalyticsData).</summary>
    IBoardAnalytics AnalyticsData { get; }
}

/// <summary>The counters of the game in progress that a removal feeds.</summary>
public interface IBoardAnalytics
{
    int HighestCombo { get; set; }
    int EarnedGoldenBlocks { get; set; }
}

/// <summary>The session's round numbers (GameManager), read to size the next round's field.</summary>
public interface IBoardRoundInfo
{
    int GetBonusScore();
    int GetTargetBonusScore();
    int GetCurrentLevel();
}

/// <summary>
/// Whether a round is running: true while layer 0 of UIController.DoorAnimator is in the named state
/// ("Play").
/// </summary>
public interface IRoundState
{
    bool IsInState(string stateName);
}

/// <summary>The in-round display (UIController): the board shake after slides and drops.</summary>
public interface IBoardUI
{
    void Shake(float strength);
}

/// <summary>The timed double-golden-blocks bonus; filled by the shop, where the bonus is bought.</summary>
public interface IBoardBonus
{
    bool DoubleGoldenBLocksActive { get; }
}

/// <summary>Achievements fed by every removal; filled by the achievements.</summary>
public interface IBoardAchievements
{
    void UpdateTappedBlocks(int count);
    void UpdateRemovedBlocks(int count);
}

/// <summary>The combo leaderboard; filled by the leaderboards.</summary>
public interface IBoardLeaderboards
{
    void PostComboToLeaderboard(int combo);
}

/// <summary>The goal counters of removed blocks; filled by the goals.</summary>
public interface IBoardGoals
{
    void AddDestroyedBlocks(BlockClick.Type type, int count);
}

/// <summary>The sound effects the board plays (SoundController).</summary>
public interface IBoardSound
{
    void PlayRemove();
    void PlayFallenBlock();
}

/// <summary>
/// The bomb booster: its slot's armed state, its radius, the board's bomb effect and the
/// report that the bomb was used (BoosterSlot.IsActive, BoosterController.GetBombExplodeRadius,
/// BoardController.ActivateBomb, BoosterController.BombUsed).
/// </summary>
public interface IBoardBombSource
{
    bool IsActive { get; }
    int GetBombExplodeRadius();
    void ActivateBomb(BlockClick block, int radius);
    void BombUsed();
}

/// <summary>The saved-game reader (GameSaver.GetBlockTypes): the grid of a saved round.</summary>
public interface IBoardSavedField
{
    int[,] GetBlockTypes();
}

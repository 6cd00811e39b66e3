namespace Brimwell.Board;

// The round's pacing calls out to parties built later (in-round display, sound, boosters, the
// round-end bonus, the saved game, achievements, goals, the session). One small interface per
// party; a null field means the call is simply not made.

/// <summary>The in-round display (UIController): round timer, column counter, the shaman and the round end.</summary>
public interface IRoundUI
{
    void RunTimer();
    void ContinueTimer();
    void ContinueTimerAfterLoad(float timerNormalizedTime);
    void StopTimer();
    void ColumnsUpdate(int currentColumnIdx, int columns);
    void PapuanJump();
    void LevelEnd();
    /// <summary>The door state is "Play".</summary>
    bool IsPlayState();
    /// <summary>The column counter runs up to the tutorial round's last column with the staircase.</summary>
    void RunTutorialColumnAnimation() { }
}

/// <summary>The drum rhythm of a move and the sound of a falling column (SoundController).</summary>
public interface IRoundSound
{
    /// <summary>Beats per move of the current rhythm; always positive.</summary>
    int BeatSetup();
    void BeatPlay(int beat);
    void PlaySleighbells();
    /// <summary>A column has come to wait at the edge: it falls at the next push.</summary>
    void PlayEdgeWarning();
}

/// <summary>The boosters' side of a round (BoosterController).</summary>
public interface IRoundBoosters
{
    void DisableAntigravity(bool isBonusLevel);
    void ResetBoostersEffects();
    bool IsAntigravityActive { get; }
    void AntigravityUsed();
}

/// <summary>The round-end bonus and the field explosion (ShowLevelResults, ExplodeField).</summary>
public interface IRoundResults
{
    void ShowLevelResults();
    void ExplodeField();
}

/// <summary>The saved game (GameSaver): the save between two rounds and the checkpoint of every move.</summary>
public interface IRoundSaver
{
    void SaveBetweenRounds();
    /// <summary>A move is about to come: the round as it stands resumes with this move.</summary>
    void SaveMove();
}

/// <summary>Achievements of the fast track; filled by the achievements.</summary>
public interface IRoundAchievements
{
    void AddFastTracks();
    void UpdateTotalFastTracks(int count);
}

/// <summary>The goal counters of a tap on the shaman; filled by the goals.</summary>
public interface IRoundGoals
{
    void AddTapOnShaman();
}

/// <summary>The fast-track counters of the game in progress (AnalyticsData).</summary>
public interface IRoundAnalytics
{
    int FastTracksNumber { get; set; }
    int FastTracksNumberTotal { get; set; }
}

/// <summary>The game session (GameManager) as the round sees it.</summary>
public interface IRoundSession
{
    /// <summary>Bonus rounds finished in this game.</summary>
    int BonusRoundIdx { get; }
    /// <summary>Coloured blocks that went over the edge; lives are lost for them.</summary>
    void BlocksFallen(int fallen);
    IRoundAnalytics RoundAnalytics { get; }
}

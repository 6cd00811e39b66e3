using System.Numerics;

namespace Brimwell.Persistence;

/// <summary>
/// The saved round's record; also the seed a fresh game starts from. The fields stand in the order
/// they are written to the saved round file.
/// </summary>
public sealed class GameLevelData
{
    public int CurrentScore { get; set; }
    public int LastScore { get; set; }
    public int CurrentLevel { get; set; }
    public bool IsBonusLevel { get; set; }
    public int BonusScore { get; set; }
    public int TargetBonusScore { get; set; }
    public int Columns { get; set; }
    public int ColumnIdx { get; set; }
    public int LevelNumber { get; set; }
    public int Lives { get; set; }
    /// <summary>The round timer's elapsed fraction, 0 to 1.</summary>
    public float TimerNormalizedTime { get; set; }
    /// <summary>Where the ladybug stood on the timer bar.</summary>
    public Vector3 PreviousBugPosition { get; set; }
    public int RestartCounter { get; set; }
    public int BonusRoundIdx { get; set; }

    public void CopyFrom(GameLevelData o)
    {
        CurrentScore = o.CurrentScore; LastScore = o.LastScore; CurrentLevel = o.CurrentLevel; IsBonusLevel = o.IsBonusLevel;
        BonusScore = o.BonusScore; TargetBonusScore = o.TargetBonusScore; Columns = o.Columns; ColumnIdx = o.ColumnIdx;
        LevelNumber = o.LevelNumber; Lives = o.Lives; TimerNormalizedTime = o.TimerNormalizedTime;
        PreviousBugPosition = o.PreviousBugPosition; RestartCounter = o.RestartCounter; BonusRoundIdx = o.BonusRoundIdx;
    }
}

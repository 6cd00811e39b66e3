namespace Brimwell.Persistence;

/// <summary>
/// The saved round; also the seed a fresh game starts from. Holds the session's part of the
/// record; the saved game adds the field and the timer.
/// </summary>
public sealed class GameLevelData
{
    public int Lives { get; set; }
    public int CurrentScore { get; set; }
    public int LastScore { get; set; }
    public int CurrentLevel { get; set; }
    public bool IsBonusLevel { get; set; }
    public int BonusScore { get; set; }
    public int TargetBonusScore { get; set; }
    public int Columns { get; set; }
    public int ColumnIdx { get; set; }
    public int LevelNumber { get; set; }
    public int BonusRoundIdx { get; set; }
    public int RestartCounter { get; set; }
}

namespace Brimwell.Board;

/// <summary>
/// The totals the temporary board scene shows until the game session exists: points and golden
/// blocks earned by taps. Used only by <see cref="BoardScene"/>.
/// </summary>
public sealed class DemoScoreBoard : IBoardScoring, IBoardAnalytics
{
    public int Score { get; private set; }
    public int GoldenBlocks { get; private set; }
    public int HighestCombo { get; set; }
    public int EarnedGoldenBlocks { get; set; }

    public IBoardAnalytics AnalyticsData => this;

    public void AddScore(int score) => Score += score;
    public void AddGoldenBlocks(int amount, bool save) => GoldenBlocks += amount;
}

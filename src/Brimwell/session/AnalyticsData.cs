using Brimwell.Board;

namespace Brimwell.Session;

/// <summary>The counters of the game in progress that are reported to analytics.</summary>
public sealed class AnalyticsData : IBoardAnalytics, IRoundAnalytics
{
    int _highestCombo;

    /// <summary>The largest group removed by one tap in this round; only ever rises.</summary>
    public int HighestCombo
    {
        get => _highestCombo;
        set { if (value > _highestCombo) _highestCombo = value; }
    }

    public int FastTracksNumber { get; set; }
    public int FastTracksNumberTotal { get; set; }
    public int RoundNumber { get; set; }
    public int EarnedGoldenBlocks { get; set; }
    public int FreezeUsed { get; set; }
    public int AntigravityUsed { get; set; }
    public int BombUsed { get; set; }
    public int ContinueWithAds { get; set; }
    public int ContinueWithGoldenBlocks { get; set; }

    public void ResetRoundValues()
    {
        _highestCombo = 0;
        FastTracksNumber = 0;
    }

    public void ResetAll()
    {
        _highestCombo = 0;
        FastTracksNumber = 0;
        FastTracksNumberTotal = 0;
        RoundNumber = 0;
        EarnedGoldenBlocks = 0;
        FreezeUsed = 0;
        AntigravityUsed = 0;
        BombUsed = 0;
        ContinueWithAds = 0;
        ContinueWithGoldenBlocks = 0;
    }
}

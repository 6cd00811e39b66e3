namespace Brimwell.Board;

/// <summary>The board's pools, by the names the board spawns from.</summary>
public static class PoolNames
{
    public const string Blocks = "Blocks", Effects = "Effects", Scores = "Scores", Bonuses = "Bonuses";
    public const string DoubleBlocksParticles = "DoubleBlocksParticles";

    public static readonly string[] All = { Blocks, Effects, Scores, Bonuses, DoubleBlocksParticles };
}

using System.Collections;

namespace Brimwell.Board;

/// <summary>
/// The moves of a bonus round: nothing is pushed and nothing falls off; on every move ten blocks
/// rain into random slots, landing one after another. Beats, jump, freeze and fast track are those
/// of a normal round.
/// </summary>
public sealed class RainGenerator : BlockGenerator
{
    /// <summary>Blocks dropped on every move.</summary>
    public const int RainDrops = 10;
    /// <summary>Each drop of a move lands this much later than the one before.</summary>
    public const float RainStagger = 0.05f;

    public RainGenerator(BoardController boardController, int movesCount, float waitSeconds)
        : base(boardController, movesCount, waitSeconds) { }

    public override bool PushesColumns => false;

    /// <summary>Ten blocks rain into random slots; no column is pushed.</summary>
    protected override void BringMove()
    {
        UpdateColumns();
        for (int i = 0; i < RainDrops; i++) _boardController.ShootingBlock(1f + RainStagger * i);
    }

    // No save between rounds after a bonus round, and no linger after the explosion.
    protected override bool SavesBetweenRounds => false;
    protected override bool LingersAfterExplosion => false;
}

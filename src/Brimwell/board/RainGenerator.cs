using System.Collections;
using Brimwell.Platform;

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

    public override IEnumerator GenerateColumns()
    {
        MoveCanBeForced = false;
        UI?.PapuanJump();
        yield return OneSecond;

        var board = _boardController;
        while (_currentMoveIdx < _movesCount)
        {
            yield return _whileFrozen;

            UpdateColumns();
            for (int i = 0; i < RainDrops; i++) board.ShootingBlock(1f + RainStagger * i);

            yield return MoveBeats();
            _currentMoveIdx++;
        }

        // No save between rounds after a bonus round, and no linger after the explosion.
        yield return _whileFrozen;
        board.boosters?.ResetBoostersEffects();
        UI?.LevelEnd();
        board.roundResults?.ShowLevelResults();
        yield return TwoSeconds;
        board.roundResults?.ExplodeField();
    }
}

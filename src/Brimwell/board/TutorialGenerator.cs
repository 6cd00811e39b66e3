using System.Collections;

namespace Brimwell.Board;

/// <summary>
/// The tutorial round's moves: six of them, each waiting for the tutorial's permission, the first
/// three scripted, the last the round-end staircase. A forced move starts the sequence afresh.
/// </summary>
public sealed class TutorialGenerator : BlockGenerator
{
    public const float MoveSeconds = 2f;
    public const int Moves = 6;

    readonly WaitUntil _untilMovePossible;

    public TutorialGenerator(BoardController board, int movesCount, float waitSeconds) : base(board, movesCount, waitSeconds)
    {
        _untilMovePossible = new WaitUntil(board.IsMovePossible);
    }

    /// <summary>Move index startStep − 1, then the tutorial's moves (no round timer).</summary>
    public void RunTutorialLevel(int startStep)
    {
        _currentMoveIdx = startStep - 1;
        StartTutorialSequence();
    }

    protected override void StartTutorialSequence()
    {
        StopSequence();
        _columnGeneratorSequence = _boardController.StartCoroutine(GenerateColumnsForTutorial());
    }

    IEnumerator GenerateColumnsForTutorial()
    {
        var board = _boardController;
        MoveCanBeForced = false;
        while (_currentMoveIdx < Moves)
        {
            yield return _untilMovePossible;
            UI?.PapuanJump();
            yield return OneSecond;
            UpdateColumns();
            switch (_currentMoveIdx)
            {
                case 0: board.ShowFirstColumn(); break;
                case 1: board.ShowSecondColumn(); break;
                case 2: board.ShowThirdColumn(); break;
                case 5:
                    board.ShowLadderBlocks();
                    UI?.RunTutorialColumnAnimation();
                    break;
                default: board.CreateColumn(); break;
            }
            board.movePossible = false;
            _currentMoveIdx++;
            yield return MoveBeats();
        }
        board.roundResults?.ShowLevelResults();
        board.movePossible = false;
        board.RoundEnd();
    }
}

using System.Collections;
using System.Numerics;
using Brimwell.Platform;

namespace Brimwell.Board;

/// <summary>
/// TEMPORARY driver of the start-up board until the column generator and the screen flow exist:
/// fills the field with random full columns, refills it when no group is left (the refill seam of
/// the demo only), and shows the demo totals.
/// </summary>
public sealed class BoardDemo : Behaviour
{
    public BoardController board;
    public DemoScoreBoard scores;
    public TextLabel scoreLabel, goldenLabel;
    public int fieldLength = BoardScene.DemoFieldLength;

    int _shownScore = -1, _shownGolden = -1;
    bool _refilling;

    protected internal override void Start()
    {
        board.currentFieldLength = fieldLength;
        board.InitField();
        StartCoroutine(Refill(1f));
    }

    protected internal override void Update()
    {
        if (scores != null && (scores.Score != _shownScore || scores.GoldenBlocks != _shownGolden))
        {
            _shownScore = scores.Score;
            _shownGolden = scores.GoldenBlocks;
            if (scoreLabel != null) scoreLabel.Text = _shownScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (goldenLabel != null) goldenLabel.Text = "Gold " + _shownGolden.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!_refilling && (Time.frameCount & 15) == 0 && !HasMove())
        {
            _refilling = true;
            StartCoroutine(Refill(0.8f));
        }
    }

    /// <summary>True while some tap would remove something: a golden block or two touching blocks of one colour.</summary>
    public bool HasMove()
    {
        if (board._fieldBlocks == null) return false;
        int h = board.fieldHeight, l = board.currentFieldLength;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < l; c++)
            {
                var t = board.GetBlockType(r, c);
                if (t == BlockClick.Type.Undefined) continue;
                if (t == BlockClick.Type.Golden || board.GetBlockType(r + 1, c) == t || board.GetBlockType(r, c + 1) == t) return true;
            }
        return false;
    }

    IEnumerator Refill(float delay)
    {
        _refilling = true;
        yield return new WaitForSecondsRealtime(delay);
        board.ClearField();
        board.SetupFieldColumsAndBlocks();
        for (int c = 0; c < board.currentFieldLength; c++)
        {
            var column = board.GetColumnFromPool();
            if (column == null) break;
            board._columns[c] = column;
            column.Transform.LocalPosition = new Vector3(board.SlotX(c), 0, 0);
            for (int r = 0; r < board.fieldHeight; r++)
            {
                var block = board.AddBlockOnField(BlockClick.RandomType(), column, r, c);
                // Every block drops in from above, the columns a little after each other.
                float y = block.Transform.LocalPosition.Y;
                var t = block.Transform;
                t.LocalPosition = new Vector3(0, y + board.fieldHeight + 2 + c * 0.35f + r * 0.15f, 0);
                t.TweenLocalMoveY(y, 0.55f + c * 0.03f).SetEase(Ease.InQuad).SetUpdate(true);
            }
        }
        _refilling = false;
    }
}

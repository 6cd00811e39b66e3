using System.Collections;
using System.Numerics;

namespace Brimwell.Board;

/// <summary>Achievements of the blocks left at a round's end; filled by the achievements.</summary>
public interface IBonusAchievements
{
    void UpdateLeftBlocksAtTheEndOfRound(int left);
}

/// <summary>The goal counters of the blocks left at a round's end; filled by the goals.</summary>
public interface IBonusGoals
{
    void AddLeftBlocksAtTheEndOfRound(int left);
}

public sealed partial class BoardController : IRoundResults
{
    /// <summary>Seconds between two rows of the field explosion.</summary>
    public const float ExplodeRowDelay = 0.08f;

    static readonly WaitForSeconds ExplodeRowWait = new(ExplodeRowDelay);

    /// <summary>
    /// The bonus pop-up template, spawned from the "Bonuses" pool (named apart from
    /// <see cref="bonus"/>, the double-golden-blocks seam, which holds that name already).
    /// </summary>
    public Prefab bonusPrefab;

    /// <summary>Round-end pop-ups made in tutorial mode and not yet shown; the tutorial shows them.</summary>
    public readonly List<BonusPopup> bonusesForTutorial = new();

    // ---- seams (null = nothing called) ----
    public IBonusAchievements bonusAchievements;
    public IBonusGoals bonusGoals;

    // The board awards and explodes its own field unless a test or a later part stands in.
    public BoardController() { roundResults = this; }

    /// <summary>The round-end award of every slot by the blocks left in it, and the left-block counters.</summary>
    public void ShowLevelResults()
    {
        var grid = _fieldBlocks;
        if (grid == null || _columns == null) return;
        int rows = grid.GetLength(0);
        int slots = Math.Min(currentFieldLength, _columns.Length);
        int left = 0;
        for (int c = 0; c < slots; c++)
        {
            // An emptied column still standing in its slot earns like a slot without one.
            int j = 0;
            if (_columns[c] != null)
                while (j < rows && grid[j, c] != null) j++;
            if (j < rows) AddBonus(c, j);
            left += j;
        }
        bonusAchievements?.UpdateLeftBlocksAtTheEndOfRound(left);
        bonusGoals?.AddLeftBlocksAtTheEndOfRound(left);
    }

    /// <summary>One slot's award: the score for <paramref name="r"/> blocks left, and its pop-up at that cell.</summary>
    public void AddBonus(int c, int r)
    {
        if (bonuses == null || r < 0 || r >= bonuses.Length) return;
        int s = bonuses[r];
        scoring?.AddScore(s);

        if (bonusPrefab == null || !Pools.TryGet(_bonusesPoolName, out var pool)) return;
        var board = container != null ? container.Transform : Transform;
        // Over the cell itself, gaps counted: left out, the awards drift onto the neighbours' blocks further right.
        var at = board.TransformPoint(new Vector3(SlotX(c), RowY(r), 0));
        var go = pool.Spawn(bonusPrefab, at);
        var label = go.GetComponentInChildren<TextLabel>(true);
        if (label != null && s >= 0 && s < _cachedScoreValues.Length) label.Text = _cachedScoreValues[s];

        var popup = go.GetComponent<BonusPopup>();
        if (popup == null) return;
        if (tutorialMode) bonusesForTutorial.Add(popup);
        else popup.Activate();
    }

    /// <summary>Starts the field explosion: the top row first, one row every <see cref="ExplodeRowDelay"/> s.</summary>
    public void ExplodeField()
    {
        if (_fieldBlocks == null) return;
        // The explosion's sequence is kept for the next round's; one still going keeps its own.
        if (_explosion == null || IsExploding) _explosion = new Explosion(this);
        _explosion.Begin(_fieldBlocks, _fieldNumber);
        _explodeSequence = RestartCoroutine(_explodeSequence, _explosion);
    }

    Coroutine _explodeSequence;
    Explosion _explosion;

    void PrepareExplosion()
    {
        _explosion ??= new Explosion(this);
        _explodeSequence ??= PrepareCoroutine();
    }

    /// <summary>The field explosion is still going from row to row.</summary>
    public bool IsExploding => _explodeSequence != null && !_explodeSequence.IsDone;

    /// <summary>The rows of one field blown up from the top, one a step.</summary>
    sealed class Explosion : IEnumerator
    {
        readonly BoardController _board;
        BlockClick[,] _grid;
        int _field, _row;
        public Explosion(BoardController board) => _board = board;
        public object Current => _row >= 0 ? ExplodeRowWait : null;
        public void Begin(BlockClick[,] grid, int field) { _grid = grid; _field = field; _row = grid.GetLength(0); }
        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            var b = _board;
            if (--_row < 0) return Done();
            // The next round's set-up made a new field (perhaps in the same arrays): its blocks are not ours to explode.
            if (b._fieldNumber != _field || b._fieldBlocks != _grid) return Done();
            int slots = Math.Min(b.currentFieldLength, _grid.GetLength(1));
            for (int c = 0; c < slots; c++) b.DestroyBlock(_row, c, 0.01f);
            return true;
        }

        bool Done() { _row = -1; _grid = null; return false; }
    }
}

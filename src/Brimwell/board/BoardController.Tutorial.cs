using System.Numerics;
using Brimwell.Core;

namespace Brimwell.Board;

public sealed partial class BoardController
{
    /// <summary>Slots the round-end staircase needs.</summary>
    public const int LadderSlots = 10;

    // The blocks a locked tutorial tap may hit; empty = any block (while clicks are enabled).
    readonly List<BlockClick> _tutorialTapTargets = new();
    static readonly BlockClick.Type[] s_colours = { BlockClick.Type.Blue, BlockClick.Type.Green, BlockClick.Type.Red, BlockClick.Type.White };
    readonly List<BlockClick.Type> _columnChoice = new(4);

    /// <summary>The coin block dropped last in tutorial mode (the golden-block lesson taps it).</summary>
    public BlockClick TutorialGoldenBlock { get; private set; }

    /// <summary>The blocks a tutorial tap is locked to (empty: none is locked).</summary>
    public IReadOnlyList<BlockClick> TutorialTapTargets => _tutorialTapTargets;

    public void SetTutorialMode() { tutorialMode = true; movePossible = false; }
    public void SetGameMode() { tutorialMode = false; movePossible = true; ClearTutorialLeftovers(); }
    public bool IsTutorialMode() => tutorialMode;
    public void EnableClick(bool enable) => clickEnabled = enable;

    /// <summary>Only these blocks answer a tap until the next successful one (or until unlocked with none).</summary>
    public void LockTapTo(params BlockClick[] blocks)
    {
        _tutorialTapTargets.Clear();
        foreach (var b in blocks) if (b != null) _tutorialTapTargets.Add(b);
    }

    // In a locked stage a tap elsewhere is ignored, as a tap with clicks disabled is.
    bool TapAllowed(BlockClick block)
    {
        if (!tutorialMode || _tutorialTapTargets.Count == 0) return true;
        for (int i = 0; i < _tutorialTapTargets.Count; i++) if (ReferenceEquals(_tutorialTapTargets[i], block)) return true;
        return false;
    }

    public void RunTutorialLevel(int startStep) => (_generator as TutorialGenerator)?.RunTutorialLevel(startStep);

    public void ShowFirstColumn() => NextTutorialColumn(r => r < 2, BlockClick.Type.Blue);
    public void ShowSecondColumn() => NextTutorialColumn(r => r < 3, BlockClick.Type.Green);
    public void ShowThirdColumn() => NextTutorialColumn(r => r > 0 && r <= 3, BlockClick.Type.Green);

    /// <summary>
    /// A scripted column: the rows the condition picks get the scripted type; every other row a colour
    /// that is neither that type, nor the block below, nor its neighbour in slot 1, nor the last one placed.
    /// </summary>
    public void NextTutorialColumn(Func<int, bool> columnFillCondition, BlockClick.Type currentBlockType)
    {
        if (_fieldBlocks == null || _columns == null) return;
        UpdateColumnsIndex();
        var column = GetColumnFromPool();
        if (column == null) return;
        column.Transform.LocalPosition = _startColumnPosition;
        _columns[0] = column;
        var previous = BlockClick.Type.Blue;
        for (int r = 0; r < fieldHeight; r++)
        {
            BlockClick.Type type;
            if (columnFillCondition(r)) type = currentBlockType;
            else
            {
                _columnChoice.Clear();
                _columnChoice.AddRange(s_colours);
                _columnChoice.Remove(currentBlockType);
                _columnChoice.Remove(previous);
                _columnChoice.Remove(GetBlockType(r - 1, 0));
                _columnChoice.Remove(GetBlockType(r, 1));
                type = _columnChoice.Count > 0 ? Utils.RandomValue(_columnChoice) : BlockClick.Type.Blue;
            }
            AddBlockOnField(type, column, r, 0);
            previous = type;
        }
        MoveColumn(column, 0f, false, true);
    }

    public void HighlightFirstColumn() => HighlightAndUnlock(0, 0, 1, 0);

    public void HighlightCombo() => HighlightAndUnlock(1, 0, 2, 0, 3, 0, 0, 1, 1, 1, 2, 1);

    // Pairs of (row, slot): each block pulses and only they answer the tap that clicks now allow.
    void HighlightAndUnlock(params int[] cells)
    {
        _tutorialTapTargets.Clear();
        for (int i = 0; i + 1 < cells.Length; i += 2)
        {
            var b = GetBlock(cells[i], cells[i + 1]);
            if (b == null) continue;
            b.Highlight();
            _tutorialTapTargets.Add(b);
        }
        clickEnabled = true;
    }

    public Vector3 GetGoldenBlockPositionForTutorial() => tutorialGoldenBlockPosition;

    /// <summary>The round-end staircase: slot k gets 9 − k blocks, sliding in from the left, the far slot first.</summary>
    public void ShowLadderBlocks()
    {
        if (_fieldBlocks == null || _columns == null || _columns.Length < LadderSlots) return;
        for (int i = 0; i < LadderSlots; i++)
        {
            int k = LadderSlots - 1 - i;
            if (_columns[k] != null) { ReturnColumnToPool(_columns[k]); _columns[k] = null; }
            var column = GetColumnFromPool();
            if (column == null) return;
            column.Transform.LocalPosition = _startColumnPosition;
            _columns[k] = column;
            for (int r = 0; r < i && r < fieldHeight; r++) AddBlockOnField(BlockClick.RandomType(), column, r, k);
            column.Transform.TweenLocalMoveX(SlotX(k), 1f).SetEase(Ease.Linear).SetDelay((LadderSlots - k) / 10f)
                .SetTarget(column.Transform).OnComplete(ColumnArrivedInTutorial);
        }
    }

    void ColumnArrivedInTutorial() { if (tutorialMode) RaiseColumnMove(); }

    /// <summary>The tutorial's round end: the field explodes, then a new empty field of ten slots lets the staircase in.</summary>
    public void PrepareBonusBlocks()
    {
        StopPrepareBonusBlocks();
        _prepareBonus = StartCoroutine(PrepareBonusBlocksSequence());
    }

    Coroutine _prepareBonus;

    // A skip stops the round end on its way: the field must not grow under the leaving platform.
    void StopPrepareBonusBlocks()
    {
        if (_prepareBonus != null) StopCoroutine(_prepareBonus);
        _prepareBonus = null;
    }

    static readonly WaitForSeconds s_twoSeconds = new(2f), s_oneSecond = new(1f);

    System.Collections.IEnumerator PrepareBonusBlocksSequence()
    {
        ExplodeField();
        yield return s_twoSeconds;
        if (_columns != null)
            for (int c = 0; c < _columns.Length; c++)
                if (_columns[c] != null) { ReturnColumnToPool(_columns[c]); _columns[c] = null; }
        currentFieldLength = LadderSlots;
        InitField();
        yield return s_oneSecond;
        movePossible = true;
        _prepareBonus = null;
    }

    public void RunTutorialBonus()
    {
        for (int i = 0; i < bonusesForTutorial.Count; i++) bonusesForTutorial[i].Activate();
        bonusesForTutorial.Clear();
    }

    public void HideTutorialPlatform(Action callback) => HideBoard(callback);

    // A skipped or finished tutorial leaves nothing behind: no held pop-ups, no lock, no clicks.
    void ClearTutorialLeftovers()
    {
        if (bonusesForTutorial.Count > 0 && Pools.TryGet(_bonusesPoolName, out var pool))
            for (int i = 0; i < bonusesForTutorial.Count; i++)
            {
                var go = bonusesForTutorial[i].GameObject;
                if (pool.IsSpawned(go)) pool.Despawn(go);
            }
        bonusesForTutorial.Clear();
        StopPrepareBonusBlocks();
        _tutorialTapTargets.Clear();
        clickEnabled = false;
        TutorialGoldenBlock = null;
    }

    void RememberTutorialGoldenBlock(BlockClick block)
    {
        TutorialGoldenBlock = block;
        tutorialGoldenBlockPosition = block.Transform.Position;
    }
}

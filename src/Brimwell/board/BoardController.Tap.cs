using System.Collections;
using System.Numerics;
using Brimwell.Core;
using Brimwell.Input;

namespace Brimwell.Board;

public sealed partial class BoardController
{
    /// <summary>One block that must slide down after a removal.</summary>
    public sealed class BlocksPosition
    {
        public BlockClick block;
        /// <summary>The row the block moves to.</summary>
        public float height;
        /// <summary>The block's local y when the record was made.</summary>
        public float startY;

        public BlocksPosition(BlockClick block, float height, float startY)
        {
            this.block = block; this.height = height; this.startY = startY;
        }
    }

    // ---- notifications for the tutorial; their handlers belong to the running game ----
    public delegate void BlockClicked();
    public delegate void BlocksFall();
    public delegate void ForceMove();
    public delegate void ColumnMove();
    public delegate void LevelEnd();

    static readonly EngineEvent<BlockClicked> _onBlockClicked = new();
    public static event BlockClicked OnBlockClicked { add => _onBlockClicked.Add(value); remove => _onBlockClicked.Remove(value); }
    static readonly EngineEvent<BlocksFall> _onBlocksFall = new();
    public static event BlocksFall OnBlocksFall { add => _onBlocksFall.Add(value); remove => _onBlocksFall.Remove(value); }
    static readonly EngineEvent<ForceMove> _onForcedMove = new();
    public static event ForceMove OnForcedMove { add => _onForcedMove.Add(value); remove => _onForcedMove.Remove(value); }
    static readonly EngineEvent<ColumnMove> _onColumnMove = new();
    public static event ColumnMove OnColumnMove { add => _onColumnMove.Add(value); remove => _onColumnMove.Remove(value); }
    static readonly EngineEvent<LevelEnd> _onLevelEnd = new();
    public static event LevelEnd OnLevelEnd { add => _onLevelEnd.Add(value); remove => _onLevelEnd.Remove(value); }

    // Raisers for the parts that own the other four moments (column generator, tutorial).
    internal static void RaiseBlocksFall() => _onBlocksFall.Current?.Invoke();
    internal static void RaiseForcedMove() => _onForcedMove.Current?.Invoke();
    internal static void RaiseColumnMove() => _onColumnMove.Current?.Invoke();
    internal static void RaiseLevelEnd() => _onLevelEnd.Current?.Invoke();

    // ---- tap tuning and templates ----
    public Camera _mainCamera;
    public TouchInputManager _touchInputManager;
    /// <summary>A removal of at least this many coloured blocks drops a coin block.</summary>
    public int removedBlocksNumberForCoin = 6;
    public Prefab Explode;
    public Prefab scorePrefab;
    public Prefab _doubleBlocksTemplate;
    /// <summary>The round-end bonus table; its first entry sizes the cached score texts.</summary>
    public int[] bonuses = { 100, 75, 50, 35, 20, 15, 10, 5, 3, 1 };
    internal string[] _cachedScoreValues;
    internal string[] _cachedGroupPoints, _cachedDoubleGroupPoints;
    public bool tutorialMode;
    public bool clickEnabled;
    public Vector3 tutorialGoldenBlockPosition;

    int _slideCounter;

    void CacheScoreValues()
    {
        int n = bonuses != null && bonuses.Length > 0 ? bonuses[0] : 0;
        if (n < 120) n = 120;
        _cachedScoreValues = new string[n];
        for (int i = 0; i < n; i++) _cachedScoreValues[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A group's points for every group size a field can hold.
        int cells = LargestFieldCells + 1;
        _cachedGroupPoints = new string[cells];
        _cachedDoubleGroupPoints = new string[cells];
        for (int i = 0; i < cells; i++)
        {
            _cachedGroupPoints[i] = (i * i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _cachedDoubleGroupPoints[i] = (2 * i * i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    // ---- taps ----

    public bool IsActiveGame() =>
        (roundState != null && roundState.IsInState(FlowStates.Play)) || (tutorialMode && clickEnabled);

    public void PressedHandler(Vector2 screenPosition)
    {
        if (!IsActiveGame() || _mainCamera == null || _fieldBlocks == null) return;
        var w = _mainCamera.ScreenToWorldPoint(new Vector3(screenPosition.X, screenPosition.Y, 0));
        var point = new Vector3(w.X, w.Y, 0);
        int rows = Math.Min(fieldHeight, _fieldBlocks.GetLength(0));
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c <= currentFieldLength; c++)
            {
                var grid = _fieldBlocks;
                if (grid == null) return;
                if (c >= grid.GetLength(1)) break;
                var block = grid[r, c];
                if (block == null || !block.IsPressed(point)) continue;
                Resolve(block);
                break;
            }
        }
    }

    /// <summary>A tap on the block in a cell (the keyboard's cursor); an empty cell does nothing.</summary>
    public void TapCell(int row, int slot)
    {
        if (!IsActiveGame() || _fieldBlocks == null) return;
        if (row < 0 || slot < 0 || row >= _fieldBlocks.GetLength(0) || slot >= _fieldBlocks.GetLength(1)) return;
        var block = _fieldBlocks[row, slot];
        if (block != null) Resolve(block);
    }

    /// <summary>The block in a cell, or null.</summary>
    public BlockClick BlockAt(int row, int slot) =>
        _fieldBlocks != null && row >= 0 && slot >= 0 && row < _fieldBlocks.GetLength(0) && slot < _fieldBlocks.GetLength(1) ? _fieldBlocks[row, slot] : null;

    /// <summary>World position of a cell at rest (where its block stands once the board is still).</summary>
    public Vector3 CellPosition(int row, int slot)
    {
        var parent = container != null ? container.Transform : Transform;
        return parent.TransformPoint(new Vector3(SlotX(slot), RowY(row), 0));
    }

    void Resolve(BlockClick block)
    {
        if (bombSource != null && bombSource.IsActive)
        {
            bombSource.ActivateBomb(block, bombSource.GetBombExplodeRadius());
            bombSource.BombUsed();
        }
        else TryRemove(block);
    }

    public void TryRemove(BlockClick block)
    {
        if (block == null || !IsActiveGame() || !TapAllowed(block)) return;
        GetBlockCoordinates(out int row, out int column, block);
        var t = block.BlockType;
        if (t != BlockClick.Type.Golden &&
            GetBlockType(row - 1, column) != t && GetBlockType(row + 1, column) != t &&
            GetBlockType(row, column - 1) != t && GetBlockType(row, column + 1) != t)
            return;

        var removal = TakeRemoval();
        int n = RemoveBlocks(removal.Removed, row, column);
        FallAfterRemove(removal);
        int total = n * n;

        BlockClick coin = null;
        if (t == BlockClick.Type.Golden)
        {
            int amount = bonus != null && bonus.DoubleGoldenBLocksActive ? total << 1 : total;
            scoring?.AddGoldenBlocks(amount, true);
            var analytics = scoring?.AnalyticsData;
            if (analytics != null) analytics.EarnedGoldenBlocks += amount;
        }
        else if (n >= removedBlocksNumberForCoin)
        {
            coin = AddCoinBlockOnField(column);
            coin?.GameObject.SetActive(false);
        }

        if (tutorialMode)
        {
            clickEnabled = false;
            _tutorialTapTargets.Clear();
            _onBlockClicked.Current?.Invoke();
        }

        removal.Coin = coin;
        removal.Score = n;
        removal.Total = total;
        removal.Type = t;
        removal.Start(counters: true);
    }

    /// <summary>Takes the group of the block at [x, y] out of the grid, depth first; returns its size.</summary>
    public int RemoveBlocks(List<BlockClick> blocksForDestroy, int x, int y)
    {
        var block = _fieldBlocks[x, y];
        _fieldBlocks[x, y] = null;
        blocksForDestroy.Add(block);
        int count = 1;
        var t = block.BlockType;
        if (GetBlockType(x - 1, y) == t) count += RemoveBlocks(blocksForDestroy, x - 1, y);
        if (GetBlockType(x + 1, y) == t) count += RemoveBlocks(blocksForDestroy, x + 1, y);
        if (GetBlockType(x, y - 1) == t) count += RemoveBlocks(blocksForDestroy, x, y - 1);
        if (GetBlockType(x, y + 1) == t) count += RemoveBlocks(blocksForDestroy, x, y + 1);
        return count;
    }

    /// <summary>Takes every block in the square of the given radius around [blockX, blockY] out of the grid.</summary>
    public int RemoveBlocks(List<BlockClick> blocksForDestroy, int blockX, int blockY, int radiusOfExplode)
    {
        int count = 0;
        for (int r = blockX - radiusOfExplode; r <= blockX + radiusOfExplode; r++)
        {
            for (int c = blockY - radiusOfExplode; c <= blockY + radiusOfExplode; c++)
            {
                if (GetBlockType(r, c) == BlockClick.Type.Undefined) continue;
                blocksForDestroy.Add(_fieldBlocks[r, c]);
                _fieldBlocks[r, c] = null;
                count++;
            }
        }
        return count;
    }

    /// <summary>Packs every column downwards at once and lists the blocks whose objects must slide.</summary>
    void FallAfterRemove(Removal removal)
    {
        var fallenBlocks = removal.Fallen;
        if (_fieldBlocks == null || _columns == null) return;
        int rows = _fieldBlocks.GetLength(0);
        for (int c = 0; c < _columns.Length; c++)
        {
            if (_columns[c] == null) continue;
            int gap = 0;
            for (int k = 0; k < rows; k++)
            {
                var b = _fieldBlocks[k, c];
                if (b == null) { gap++; continue; }
                if (gap == 0) continue;
                // A block still dropping or sliding stops where it is and slides on from there.
                Tweens.Kill(b.Transform, false);
                b._slideId = 0;
                _fieldBlocks[k - gap, c] = b;
                _fieldBlocks[k, c] = null;
                fallenBlocks.Add(removal.Record(b, k - gap, b.Transform.LocalPosition.Y));
            }
        }
    }

    public BlockClick AddCoinBlockOnField(int columnIdx)
    {
        var column = GetColumn(columnIdx);
        if (column == null || _fieldBlocks == null) return null;
        int row = 0;
        for (int r = 0; r < fieldHeight; r++)
            if (_fieldBlocks[r, columnIdx] == null) { row = r; break; }
        var block = AddBlockOnField(BlockClick.Type.Golden, column, row, columnIdx);
        if (tutorialMode) RememberTutorialGoldenBlock(block);
        return block;
    }

    // ---- what a removal does at once ----

    /// <summary>The first step of a removal: its sound, the double blocks' sparks, the blocks taken off the board.</summary>
    /// <summary>The sound and effects of a removal; where its one score pop-up goes.</summary>
    Vector3 RemovalEffects(List<BlockClick> blocksForDestroy)
    {
        sound?.PlayRemove();
        if (bonus != null && bonus.DoubleGoldenBLocksActive && _doubleBlocksTemplate != null)
        {
            var pool = Pools.Get(_doubleblocksparticlesPoolName);
            for (int i = 0; i < blocksForDestroy.Count; i++)
            {
                var b = blocksForDestroy[i];
                if (b.BlockType != BlockClick.Type.Golden) continue;
                var fx = pool.Spawn(_doubleBlocksTemplate, b.Transform.Position);
                var ps = fx.GetComponentInChildren<ParticleSystem>();
                float life = 0;
                if (ps != null) { ps.Clear(); ps.Play(); life = ps.Duration + ps.StartLifetime.Max; }
                pool.Despawn(fx, life);
            }
        }
        // One pop-up for the group, over its top block, with the points it earned: a number a
        // block would pile up over the column's top and hide its neighbours.
        var scoreAt = GroupTop(blocksForDestroy);
        for (int i = 0; i < blocksForDestroy.Count; i++) DestroyBlock(blocksForDestroy[i], 0);
        return scoreAt;
    }

    /// <summary>Seconds of the slide after a removal.</summary>
    public const float FallTime = 0.5f;

    /// <summary>Drops a block in from above the board to where it stands.</summary>
    public void ShootBlockDown(GameObject block, float time)
    {
        var t = block.Transform;
        float endY = t.LocalPosition.Y;
        float startY = Rng.Range(0, 10) + 0.5f * BlockH + fieldHeight * BlockH;
        t.LocalPosition = new Vector3(t.LocalPosition.X, startY, t.LocalPosition.Z);
        DropOf(time).Drop(t, startY, endY);
        sound?.PlayFallenBlock();
    }

    // Drops from above, each kept with its tween to be run again: a move's falling block makes nothing.
    readonly List<BlockDrop> _drops = new();

    /// <summary>A drop of <paramref name="time"/> seconds not in flight, made when none is free.</summary>
    BlockDrop DropOf(float time)
    {
        for (int i = 0; i < _drops.Count; i++)
            if (_drops[i].Duration == time && !_drops[i].InFlight) return _drops[i];
        var drop = new BlockDrop(this, time);
        _drops.Add(drop);
        return drop;
    }

    /// <summary>Drops made before play: the move's block from above and a golden coin's fall, two of each in flight.</summary>
    void PrepareDrops()
    {
        for (int i = 0; i < 2; i++) { _drops.Add(new BlockDrop(this, 1f)); _drops.Add(new BlockDrop(this, FallTime)); }
    }

    sealed class BlockDrop
    {
        readonly BoardController _board;
        readonly Action<float> _onProgress;
        readonly Action _onDone;
        Tween _tween;
        Transform _t;
        float _from, _to;

        public BlockDrop(BoardController board, float duration)
        {
            _board = board;
            Duration = duration;
            _onProgress = Progress;
            _onDone = Done;
            _tween = Make();
            _tween.Pause();
        }

        public float Duration { get; }

        public bool InFlight => _t != null && _tween != null && _tween.IsPlaying;

        Tween Make() => Tweens.Custom(Duration, _onProgress).SetEase(Ease.InCirc).SetUpdate(true).SetKept().OnComplete(_onDone);

        public void Drop(Transform t, float from, float to)
        {
            _t = t;
            _from = from;
            _to = to;
            // A kill of the block's tweens in flight (a tap under it) stops this one too, and lets go of the block.
            _tween.Restart();
            _tween.SetTarget(t);
        }

        void Progress(float p)
        {
            if (_t == null) return;
            var pos = _t.LocalPosition;
            pos.Y = _from + (_to - _from) * p;
            _t.LocalPosition = pos;
        }

        void Done()
        {
            // Landed: later kills of the block's tweens (its despawn) are none of this drop's business.
            _tween.SetTarget(null);
            _t = null;
            _board.ui?.Shake(1f);
        }
    }

    /// <summary>Empties the cell, plays its explosion and despawns the block after the duration.</summary>
    public void DestroyBlock(int x, int y, float blockDestroyDuration)
    {
        var b = GetBlock(x, y);
        if (b == null) return;
        _fieldBlocks[x, y] = null;
        BlockEffect(b, 2f);
        DestroyBlock(b, blockDestroyDuration);
    }

    public void DestroyBlock(BlockClick block, float blockDestroyDuration)
    {
        var under = blocksPool != null ? blocksPool.Transform : null;
        Pools.Get(_blocksPoolName).Despawn(block.GameObject, blockDestroyDuration, under);
    }

    public void BlockEffect(BlockClick block, float effectDuration)
    {
        if (Explode == null) return;
        var pool = Pools.Get(_effectsPoolName);
        var fx = pool.Spawn(Explode, block.Transform.Position);
        var ps = fx.GetComponentInChildren<ParticleSystem>();
        var gradient = block.GetExplodeGradient();
        if (ps != null && gradient != null)
        {
            ps.StartColor = gradient;
            ps.ColorOverLifetime = gradient;
        }
        pool.Despawn(fx, effectDuration);
    }

    public void ShowScore(Vector3 position, int score)
    {
        if (scorePrefab == null) return;
        var popup = Pools.Get(_scoresPoolName).Spawn(scorePrefab, position);
        var label = popup.GetComponentInChildren<TextLabel>();
        if (label != null && score >= 0 && score < _cachedScoreValues.Length) label.Text = _cachedScoreValues[score];
    }

    /// <summary>The pop-up of a removed group of <paramref name="size"/> blocks: its points, doubled in a bonus round.</summary>
    public void ShowGroupScore(Vector3 position, int size)
    {
        if (scorePrefab == null || size < 0 || size >= _cachedGroupPoints.Length) return;
        var popup = Pools.Get(_scoresPoolName).Spawn(scorePrefab, position);
        var label = popup.GetComponentInChildren<TextLabel>();
        bool doubled = _generator != null && !_generator.PushesColumns;
        if (label != null) label.Text = doubled ? _cachedDoubleGroupPoints[size] : _cachedGroupPoints[size];
    }

    // The middle of a group across, at its top block's height.
    static Vector3 GroupTop(List<BlockClick> blocks)
    {
        if (blocks.Count == 0) return Vector3.Zero;
        float x = 0, top = float.NegativeInfinity;
        for (int i = 0; i < blocks.Count; i++)
        {
            var p = blocks[i].Transform.Position;
            x += p.X;
            if (p.Y > top) top = p.Y;
        }
        return new Vector3(x / blocks.Count, top, 0);
    }
}

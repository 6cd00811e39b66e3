using System.Numerics;

namespace Brimwell.Board;

/// <summary>
/// The board: the grid of blocks standing in column objects on a platform, its geometry, the
/// pooled blocks and columns, and the set-up, clear, show and hide of the whole field.
/// </summary>
public sealed partial class BoardController : Behaviour
{
    // ---- grid tuning (defaults are what the board is built with; the scene may set others) ----
    public int fieldHeight = 9;
    public int currentFieldLength = 0;
    public int minimumLevelFieldLength = 7;
    public int maximumLevelFieldLength = 10;
    public int bonusFieldLength = 10;
    /// <summary>Gap between neighbouring column slots (along x, despite the name).</summary>
    public float verticalOffset;
    /// <summary>Gap between neighbouring rows (along y, despite the name).</summary>
    public float horizontalOffset;

    // ---- scene objects ----
    public GameObject container;
    public GameObject Platform;
    public GameObject blocksPool;
    internal Prefab _blockTemplate;

    // ---- grid state ----
    internal BlockClick[,] _fieldBlocks;
    internal GameObject[] _columns;
    internal readonly Queue<GameObject> _columnsPool = new();
    internal Vector2 _blockSize = Vector2.One;
    internal Vector3 _startColumnPosition;
    internal float _platformLocalPositionStart, _boardWorldPositionStart;
    // Where the shown board rests (local x), and where the platform is or is sliding to: a slide
    // aims at these, not at where an interrupted slide left things.
    internal float _boardRestX, _platformTargetX;

    /// <summary>
    /// How much further than the platform's own travel the board slides when it hides, so that it
    /// leaves the screen whatever the layout (0 when the board already starts at the screen's edge).
    /// </summary>
    public float hideMargin;

    float SlideDistance => _platformTargetX - _platformLocalPositionStart + hideMargin;

    /// <summary>Every block that fell or was thrown off, until the next clear.</summary>
    public readonly List<BlockClick> fallenBlocksForDestroy = new();

    internal string _effectsPoolName = PoolNames.Effects;
    internal string _blocksPoolName = PoolNames.Blocks;
    internal string _scoresPoolName = PoolNames.Scores;
    internal string _bonusesPoolName = PoolNames.Bonuses;
    internal string _doubleblocksparticlesPoolName = PoolNames.DoubleBlocksParticles;

    // ---- pool sizes: the worst case of the scene, so that no pool grows in play ----

    int LargestFieldLength => Math.Max(bonusFieldLength, maximumLevelFieldLength);

    /// <summary>Cells of the largest field, the edge slot included.</summary>
    public int LargestFieldCells => fieldHeight * (LargestFieldLength + 1);

    /// <summary>A full field, and the columns still tumbling after falling off (at most one a push, a push at most every second).</summary>
    public int BlocksPoolSize => LargestFieldCells + fieldHeight * (int)MathF.Ceiling(destroySeconds / PapuanJumpDelay);

    /// <summary>
    /// Explosions and score pop-ups, one per block: a whole field exploding while the bursts of a
    /// whole field removed just before still play.
    /// </summary>
    public int BurstsPoolSize => 2 * LargestFieldCells;

    /// <summary>Golden sparks, one per golden block of a removal: at most a field of them.</summary>
    public int GoldenSparksPoolSize => LargestFieldCells;

    /// <summary>Bonus pop-ups, one per slot at a round's end.</summary>
    public int BonusesPoolSize => LargestFieldLength;

    // ---- seams to later parties (null = nothing called) ----
    public IBoardScoring scoring;
    public IBoardRoundInfo roundInfo;
    /// <summary>Says whether a round is running: the screen flow's door animator is in "Play".</summary>
    public IRoundState roundState;
    public IBoardUI ui;
    public IBoardBonus bonus;
    public IBoardAchievements achievements;
    public IBoardLeaderboards leaderboards;
    public IBoardGoals goals;
    public IBoardSound sound;
    public IBoardBombSource bombSource;
    public IBoardSavedField savedField;
    /// <summary>The warning of a column about to fall (built with the board).</summary>
    public EdgeWarning edgeWarning;

    public int FieldLength => currentFieldLength;

    protected override void Awake()
    {
        MeasureBlockTemplate();
        if (Platform != null)
        {
            _platformLocalPositionStart = Platform.Transform.LocalPosition.X;
            _platformTargetX = _platformLocalPositionStart;
        }
        if (container != null)
        {
            _boardWorldPositionStart = container.Transform.Position.X;
            _boardRestX = container.Transform.LocalPosition.X;
        }
        _startColumnPosition = new Vector3(-_blockSize.X / 2f, 0, 0);
        CacheScoreValues();
        PrepareRemovals();
    }

    protected override void Start()
    {
        SetupColumnsPool();
        PrepareDrops();
        WarmEffectPools();
        PrepareRounds();
    }

    // Every pop-up and burst out and back once before play: their first activation allocates.
    void WarmEffectPools()
    {
        if (Pools.TryGet(_blocksPoolName, out var blocks)) blocks.CycleIdle(_blockTemplate);
        if (Pools.TryGet(_effectsPoolName, out var effects)) effects.CycleIdle(Explode);
        if (Pools.TryGet(_scoresPoolName, out var scores)) scores.CycleIdle(scorePrefab);
        if (Pools.TryGet(_bonusesPoolName, out var bonuses)) bonuses.CycleIdle(bonusPrefab);
        if (Pools.TryGet(_doubleblocksparticlesPoolName, out var sparks)) sparks.CycleIdle(_doubleBlocksTemplate);
    }

    protected override void OnEnable()
    {
        if (_touchInputManager != null) _touchInputManager.OnTouch += PressedHandler;
        SubscribeBoosters();
    }

    protected override void OnDisable()
    {
        if (_touchInputManager != null) _touchInputManager.OnTouch -= PressedHandler;
        UnsubscribeBoosters();
    }

    // The boosters' notifications (the freeze), subscribed while the board is enabled.
    partial void SubscribeBoosters();
    partial void UnsubscribeBoosters();

    void MeasureBlockTemplate()
    {
        if (_blockTemplate == null) return;
        // The rendered size of one block; a throw-away instance is the only way to read it from a builder.
        var probe = _blockTemplate.Instantiate();
        var sr = probe.GetComponentInChildren<SpriteRenderer>(true);
        if (sr != null)
        {
            var b = sr.Bounds;
            _blockSize = new Vector2(b.Width, b.Height);
        }
        GameObject.DestroyImmediate(probe);
    }

    void SetupColumnsPool()
    {
        var parent = container != null ? container.Transform : Transform;
        for (int i = 1; i <= 2 * maximumLevelFieldLength; i++)
        {
            var column = new GameObject(string.Format("Column {0}", i), parent);
            // A column holds a block a row and what lands on it: its list is sized before play.
            column.Transform.EnsureChildCapacity(2 * fieldHeight);
            _columnsPool.Enqueue(column);
            _columnSlides[column] = new ColumnSlide(this, column.Transform);
        }
    }

    // ---- geometry ----

    float BlockW => _blockSize.X;
    float BlockH => _blockSize.Y;

    /// <summary>Local x (in the board) of a column at rest in slot k.</summary>
    public float SlotX(int slot) => (slot + 0.5f) * BlockW + slot * verticalOffset;

    /// <summary>Local y (in its column) of a block in row r.</summary>
    public float RowY(float row) => row * BlockH + 0.5f * BlockH + row * horizontalOffset;

    // ---- grid queries ----

    public BlockClick.Type GetBlockType(int row, int column)
    {
        if (row < 0 || row >= fieldHeight || column < 0 || column >= currentFieldLength) return BlockClick.Type.Undefined;
        var grid = _fieldBlocks;
        if (grid == null || row >= grid.GetLength(0) || column >= grid.GetLength(1)) return BlockClick.Type.Undefined;
        var b = grid[row, column];
        return b == null ? BlockClick.Type.Undefined : b.BlockType;
    }

    public void GetBlockCoordinates(out int rowIdx, out int columnIdx, BlockClick block)
    {
        rowIdx = fieldHeight;
        columnIdx = currentFieldLength + 1;
        var grid = _fieldBlocks;
        if (grid == null) return;
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (grid[r, c] == block) { rowIdx = r; columnIdx = c; return; }
    }

    /// <summary>The block in a cell, or null; outside the grid null.</summary>
    public BlockClick GetBlock(int row, int column)
    {
        var grid = _fieldBlocks;
        if (grid == null || row < 0 || column < 0 || row >= grid.GetLength(0) || column >= grid.GetLength(1)) return null;
        return grid[row, column];
    }

    /// <summary>How many blocks stand in a slot's column.</summary>
    public int BlocksInSlot(int slot)
    {
        var grid = _fieldBlocks;
        if (grid == null || slot < 0 || slot >= grid.GetLength(1)) return 0;
        int n = 0;
        while (n < grid.GetLength(0) && grid[n, slot] != null) n++;
        return n;
    }

    /// <summary>
    /// The column that falls at the next push: it stands in the last slot on the platform, every
    /// slot from 0 up to it holds blocks (so no gap absorbs the push), and the round has a push to come.
    /// </summary>
    public GameObject ColumnAtTheEdge()
    {
        int l = currentFieldLength;
        var grid = _fieldBlocks;
        if (l <= 0 || grid == null || _columns == null || _generator == null || !_generator.HasPushAhead) return null;
        for (int k = 0; k < l; k++)
            if (_columns[k] == null || grid[0, k] == null) return null;
        return _columns[l - 1];
    }

    /// <summary>The column object standing in a slot, or null.</summary>
    public GameObject GetColumn(int slot) =>
        _columns == null || slot < 0 || slot >= _columns.Length ? null : _columns[slot];

    // ---- blocks and columns ----

    public BlockClick CreateBlock(BlockClick.Type type)
    {
        var go = Pools.Get(_blocksPoolName).Spawn(_blockTemplate);
        var block = go.GetComponent<BlockClick>();
        block.SetType(type);
        return block;
    }

    public BlockClick AddBlockOnField(BlockClick.Type blockType, GameObject column, int rowIdx, int columnIdx)
    {
        var block = CreateBlock(blockType);
        var t = block.Transform;
        t.SetParent(column.Transform, false);
        t.LocalRotation = 0;
        t.LocalPosition = new Vector3(0, RowY(rowIdx), 0);
        _fieldBlocks[rowIdx, columnIdx] = block;
        return block;
    }

    public GameObject GetColumnFromPool()
    {
        if (_columnsPool.Count == 0) { Log.Error("Column pool is empty"); return null; }
        return _columnsPool.Dequeue();
    }

    public void ReturnColumnToPool(GameObject column)
    {
        if (column == null) return;
        var t = column.Transform;
        var under = blocksPool != null ? blocksPool.Transform : null;
        while (t.ChildCount > 0) t.GetChild(t.ChildCount - 1).SetParent(under, true);
        Tweens.Kill(t, false);
        t.LocalRotation = 0;
        if (_columnSlides.TryGetValue(column, out var slide)) slide.Stop();
        _columnsPool.Enqueue(column);
    }

    // ---- field set-up ----

    // The field arrays of every field length (the edge slot included), made with the first field
    // and cleared for each round's, so a round's start allocates none.
    GameObject[][] _columnsOfLength;
    BlockClick[][,] _fieldsOfLength;

    /// <summary>Counts the fields set up: a sequence started on an earlier field knows it is over.</summary>
    int _fieldNumber;

    /// <summary>Makes the field arrays of every length (the board's installer does, with the pools).</summary>
    public void MakeFieldArrays()
    {
        if (_fieldsOfLength != null && _fieldsOfLength[^1].GetLength(0) == fieldHeight) return;
        int largest = LargestFieldLength + 1;
        _columnsOfLength = new GameObject[largest + 1][];
        _fieldsOfLength = new BlockClick[largest + 1][,];
        for (int n = 0; n <= largest; n++)
        {
            _columnsOfLength[n] = new GameObject[n];
            _fieldsOfLength[n] = new BlockClick[fieldHeight, n];
        }
    }

    public void SetupFieldColumsAndBlocks()
    {
        int slots = currentFieldLength + 1;
        MakeFieldArrays();
        _fieldNumber++;
        if (slots < 0 || slots >= _fieldsOfLength.Length)
        {
            _columns = new GameObject[slots];
            _fieldBlocks = new BlockClick[fieldHeight, slots];
            return;
        }
        _columns = _columnsOfLength[slots];
        _fieldBlocks = _fieldsOfLength[slots];
        Array.Clear(_columns);
        Array.Clear(_fieldBlocks);
    }

    public void InitField()
    {
        SetupFieldColumsAndBlocks();
        int l = currentFieldLength;
        float target = _platformLocalPositionStart + l * BlockW + l * verticalOffset;
        StopPlatform();
        _platformTargetX = target;
        PlatformMove.MoveX(target);
    }

    // The kept slide is one of the platform's tweens: their kill stops it, kept for the next round.
    void StopPlatform() => Tweens.Kill(Platform.Transform);

    // The platform's slide to a new field's length, run again every round.
    KeptLocalMove _platformMove;
    KeptLocalMove PlatformMove => _platformMove ??= new KeptLocalMove(Platform.Transform, 1f, Tweens.DefaultEase, unscaledTime: true);

    public void InitFieldForContinue()
    {
        SetupFieldColumsAndBlocks();
        CreateBlocksFromSave();
        int l = currentFieldLength;
        SetPlatformToPosition(Platform.Transform.LocalPosition.X + l * BlockW + l * verticalOffset);
        PlaceBoard(_boardRestX - SlideDistance);
        ShowBoard(null);
    }

    public void CreateBlocksFromSave() => CreateBlocksFromSave(savedField?.GetBlockTypes());

    /// <summary>Fills the set-up grid from saved block types: a slot with 0 at the bottom gets no column.</summary>
    public void CreateBlocksFromSave(int[,] types)
    {
        if (types == null || _fieldBlocks == null) return;
        int rows = Math.Min(fieldHeight, types.GetLength(0));
        int cols = Math.Min(currentFieldLength, types.GetLength(1));
        for (int c = 0; c < cols; c++)
        {
            if (types[0, c] == 0) { _columns[c] = null; continue; }
            var column = GetColumnFromPool();
            if (column == null) return;
            _columns[c] = column;
            column.Transform.LocalPosition = new Vector3(SlotX(c), 0, 0);
            for (int r = 0; r < rows; r++)
                if (types[r, c] != 0) AddBlockOnField((BlockClick.Type)types[r, c], column, r, c);
        }
    }

    public int[,] GetFieldBlockTypesForSave()
    {
        var result = new int[fieldHeight, currentFieldLength + 1];
        var grid = _fieldBlocks;
        if (grid == null) return result;
        int rows = Math.Min(fieldHeight, grid.GetLength(0)), cols = Math.Min(currentFieldLength + 1, grid.GetLength(1));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                result[r, c] = grid[r, c] == null ? 0 : (int)grid[r, c].BlockType;
        return result;
    }

    /// <summary>The saved field's rows and columns (one column more than the platform holds).</summary>
    public (int rows, int columns) FieldSizeForSave => (fieldHeight, currentFieldLength + 1);

    /// <summary>As <see cref="GetFieldBlockTypesForSave"/>, row by row into cells already cleared, allocating nothing.</summary>
    public void FillFieldBlockTypesForSave(Span<int> cells)
    {
        var grid = _fieldBlocks;
        if (grid == null) return;
        int columns = currentFieldLength + 1;
        int rows = Math.Min(fieldHeight, grid.GetLength(0)), cols = Math.Min(columns, grid.GetLength(1));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                cells[r * columns + c] = grid[r, c] == null ? 0 : (int)grid[r, c].BlockType;
    }

    public int[,] GetEmptyFieldForNextLevel() => new int[fieldHeight, NextLevelFieldLength() + 1];

    public int NextLevelFieldLength()
    {
        if (roundInfo != null && roundInfo.GetBonusScore() == roundInfo.GetTargetBonusScore()) return bonusFieldLength;
        int level = roundInfo?.GetCurrentLevel() ?? 1;
        return Math.Min(maximumLevelFieldLength, level + minimumLevelFieldLength - 1);
    }

    public void ClearField()
    {
        if (_fieldBlocks != null && _columns != null)
        {
            var pool = Pools.Get(_blocksPoolName);
            int rows = _fieldBlocks.GetLength(0);
            for (int c = 0; c < _columns.Length; c++)
            {
                var column = _columns[c];
                if (column == null) continue;
                for (int r = 0; r < rows; r++)
                {
                    var b = _fieldBlocks[r, c];
                    if (b == null) continue;
                    pool.Despawn(b.GameObject);
                    _fieldBlocks[r, c] = null;
                }
                ReturnColumnToPool(column);
                _columns[c] = null;
            }
        }
        _fieldBlocks = null;
        if (fallenBlocksForDestroy.Count > 0)
        {
            var pool = Pools.Get(_blocksPoolName);
            for (int i = 0; i < fallenBlocksForDestroy.Count; i++)
            {
                var go = fallenBlocksForDestroy[i].GameObject;
                if (pool.IsSpawned(go)) pool.Despawn(go);
            }
            fallenBlocksForDestroy.Clear();
        }
    }

    public void ClearBlocksInTheEnd()
    {
        if (_fieldBlocks == null || _columns == null) return;
        int l = currentFieldLength;
        for (int c = l; c >= l - 3 && c >= 0; c--)
        {
            var column = _columns[c];
            if (column == null) continue;
            for (int r = 0; r < fieldHeight; r++) DestroyBlock(r, c, 0);
            ReturnColumnToPool(column);
            _columns[c] = null;
        }
    }

    public void ResetFieldLength() => currentFieldLength = 0;

    // ---- show, hide and start positions ----
    // One slide of the board at a time: a new slide or a set position stops the running one, and
    // the slides run in the container's local space so a shake of the board root cannot shift them.

    public void ShowBoard(Action callback) => SlideBoardTo(_boardRestX, callback);

    public void HideBoard(Action callback) => SlideBoardTo(_boardRestX - SlideDistance, callback);

    void SlideBoardTo(float localX, Action callback)
    {
        Tweens.Kill(container.Transform);
        _boardSlideX = localX;
        _afterBoardSlide = callback;
        BoardSlide.MoveX(localX, _onBoardSlid ??= BoardSlid);
    }

    // The board's slide in and out (the pause menu, the rounds' ends), kept: a pause in a round makes no tween.
    KeptLocalMove _boardSlide;
    KeptLocalMove BoardSlide => _boardSlide ??= new KeptLocalMove(container.Transform, 1f, Tweens.DefaultEase, unscaledTime: true);
    float _boardSlideX;
    Action _afterBoardSlide, _onBoardSlid;

    void BoardSlid()
    {
        PlaceBoard(_boardSlideX);
        var then = _afterBoardSlide;
        _afterBoardSlide = null;
        then?.Invoke();
    }

    // Puts the board at a local x without changing where it rests when shown.
    void PlaceBoard(float localX)
    {
        var t = container.Transform;
        Tweens.Kill(t);
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(localX, p.Y, p.Z);
    }

    public void SetBoardToStartPosition() => SetBoardToPosition(_boardWorldPositionStart);

    /// <summary>Puts the board at a world x, which becomes where it rests when shown.</summary>
    public void SetBoardToPosition(float positionX)
    {
        var t = container.Transform;
        Tweens.Kill(t);
        var p = t.Position;
        t.Position = new Vector3(positionX, p.Y, p.Z);
        _boardRestX = t.LocalPosition.X;
    }

    public void SetPlatformToStartPosition() => SetPlatformToPosition(_platformLocalPositionStart);

    public void SetPlatformToPosition(float positionX)
    {
        var t = Platform.Transform;
        StopPlatform();
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(positionX, p.Y, p.Z);
        _platformTargetX = positionX;
    }
}

using System.Runtime.CompilerServices;
using System.Numerics;
using Brimwell.Core;

namespace Brimwell.Board;

public sealed partial class BoardController
{
    /// <summary>Seconds of a column move.</summary>
    public const float MoveColumnTime = 1f;
    /// <summary>The shaman jumps this long before a push; also the pause before the first move and after a forced move.</summary>
    public const float PapuanJumpDelay = 1f;

    // ---- round tuning (the composition root may load others from the tuning data) ----
    internal BlockGenerator _generator;
    public int startLevelColumns = 8;
    public int levelColumnsDelta = 3;
    public int currentLevelColumns = 0;
    public float startLevelWaitSeconds = 5f;
    public float levelWaitSecondsDelta;
    public float minimumLevelWaitSeconds = 2f;
    public float currentLevelWaitSeconds = 0f;
    public float LevelFirstDelta = 5f, LevelSecondDelta = 12f;
    public float TimeFirstDelta = 0.18f, TimeSecondDelta = 0.17f, TimeThirdDelta = 0.165f;
    public int startBonusRoundColumns = 12, bonusRoundColumnDelta = 3, maxBonusRoundsColumns = 24;
    public float destroySeconds = 5f;
    public bool movePossible;

    // ---- seams of the round (null = nothing called) ----
    public IRoundUI roundUI;
    public IRoundSound roundSound;
    public IRoundBoosters boosters;
    public IRoundResults roundResults;
    public IRoundSaver roundSaver;
    public IRoundAchievements roundAchievements;
    public IRoundGoals roundGoals;
    public IRoundSession session;

    /// <summary>The round's generator, or null before the first set-up.</summary>
    public BlockGenerator Generator => _generator;

    /// <summary>The round's move sequence or its round end is running.</summary>
    public bool IsLevelRunning() => _generator != null && _generator.IsSequenceRunning;

    // ---- round set-up ----

    public void SetupField(int currentLevelIdx, bool isBonusLevel, bool tutorial)
    {
        SetupLevel(currentLevelIdx, isBonusLevel, tutorial);
        InitField();
        roundUI?.ColumnsUpdate(0, currentLevelColumns);
    }

    public void SetupFieldForContinue(int currentLevelIdx, bool isBonusLevel, bool tutorial)
    {
        SetupLevel(currentLevelIdx, isBonusLevel, tutorial);
        InitFieldForContinue();
    }

    public void SetupLevel(int currentLevelIdx, bool isBonusLevel, bool tutorial)
    {
        // A round end still running from the last round must not act on the new field.
        _generator?.StopSequence();

        boosters?.DisableAntigravity(isBonusLevel);
        ClearField();

        float i = currentLevelIdx;
        if (i < LevelFirstDelta) levelWaitSecondsDelta = TimeFirstDelta;
        else if (i < LevelSecondDelta) levelWaitSecondsDelta = TimeSecondDelta;
        else levelWaitSecondsDelta = TimeThirdDelta;

        if (isBonusLevel)
            currentLevelColumns = Math.Min(startBonusRoundColumns + (session?.BonusRoundIdx ?? 0) * bonusRoundColumnDelta, maxBonusRoundsColumns);
        else if (tutorial) currentLevelColumns = 15;
        else currentLevelColumns = startLevelColumns + currentLevelIdx * levelColumnsDelta;

        currentLevelWaitSeconds = startLevelWaitSeconds - currentLevelIdx * levelWaitSecondsDelta;
        if (currentLevelWaitSeconds < minimumLevelWaitSeconds) currentLevelWaitSeconds = minimumLevelWaitSeconds;

        if (isBonusLevel) currentFieldLength = bonusFieldLength;
        else currentFieldLength = Math.Min(tutorial ? 4 : currentLevelIdx + minimumLevelFieldLength, maximumLevelFieldLength);

        // One generator of each kind, set up afresh every round: a bonus round's blocks rain down
        // instead of columns being pushed; the tutorial's moves wait for its word, two seconds each
        // whatever the round would take.
        BlockGenerator generator = isBonusLevel ? _rainGenerator ??= new RainGenerator(this, 0, 0)
            : tutorial ? _tutorialGenerator ??= new TutorialGenerator(this, 0, 0)
            : _roundGenerator ??= new BlockGenerator(this, 0, 0);
        generator.Setup(currentLevelColumns, tutorial && !isBonusLevel ? TutorialGenerator.MoveSeconds : currentLevelWaitSeconds);
        _generator = generator;
    }

    BlockGenerator _roundGenerator;
    RainGenerator _rainGenerator;
    TutorialGenerator _tutorialGenerator;

    // What the first round would make at its start and end, made with the board: the round's
    // generator with its handle, the explosion's sequence and handle, room for a round's falls.
    void PrepareRounds()
    {
        _roundGenerator ??= new BlockGenerator(this, 0, 0);
        _roundGenerator.PrepareHandle();
        PrepareExplosion();
        fallenBlocksForDestroy.EnsureCapacity(LargestFieldCells);
        // A block's static colours and types are made at the first column, in play, unless now; the
        // generator's shared waits at its first step.
        RuntimeHelpers.RunClassConstructor(typeof(BlockClick).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(BlockGenerator).TypeHandle);
        // A tap asks whether golden blocks count double; the first asking reads the clock and the
        // stored moment for the first time, which makes their caches.
        _ = bonus?.DoubleGoldenBLocksActive;
        if (Platform != null) PlatformMove.Prepare();
        if (container != null) BoardSlide.Prepare();
    }

    public void SetupBoardForGame(bool gameMode)
    {
        _generator?.StopGame();
        SetBoardToStartPosition();
        SetPlatformToStartPosition();
        ClearField();
        ResetFieldLength();
        ClearTutorialLeftovers();
        tutorialMode = !gameMode;
        movePossible = gameMode;
    }

    // ---- round control ----

    public void RunLevel(int StartMoveNumber) => _generator?.RunLevel(StartMoveNumber);
    public void ContinueLevel() => _generator?.ContinueLevel();

    public void ContinueGameAfterLoad(int startMoveNumber, float timerNormalizedTime) =>
        _generator?.ContinueLevelAfterLoad(startMoveNumber, timerNormalizedTime);

    public void StopGame()
    {
        _generator?.StopGame();
        if (tutorialMode) StopPrepareBonusBlocks();
    }

    public float GetLevelLengthInSeconds() => _generator?.GetLevelLengthInSeconds() ?? 0f;
    public float GetLevelLengthForRemainMovesInSeconds() => _generator?.GetLevelLengthForRamainMovesInSeconds() ?? 0f;

    public int NextLevelColumns(int currentLevelIdx) => startLevelColumns + currentLevelIdx * levelColumnsDelta;

    public void ForcedMove()
    {
        if (_generator == null) return;
        if (!tutorialMode && !IsPlayState()) return;
        _generator.ForcedMove(tutorialMode);
        if (tutorialMode) RaiseForcedMove();
    }

    // The door's "Play" state; until the in-round display exists the board's round state answers.
    bool IsPlayState() => roundUI != null ? roundUI.IsPlayState() : roundState != null && roundState.IsInState(FlowStates.Play);

    public void RoundEnd() => RaiseLevelEnd();

    /// <summary>Outside the tutorial a move may always begin; in it, only when the tutorial allows.</summary>
    public bool IsMovePossible() => !tutorialMode || movePossible;
    public void SetMovePossible(bool state) => movePossible = state;

    // ---- columns of a move ----

    public void CreateColumn()
    {
        if (_generator == null || !_generator.IsActive() || _fieldBlocks == null) return;
        UpdateColumnsIndex();

        var column = GetColumnFromPool();
        if (column == null) return;
        column.Transform.LocalPosition = _startColumnPosition;
        _columns[0] = column;

        int h = fieldHeight;
        int p = Rng.Range(0, h - 1);
        var t = BlockClick.RandomType();
        for (int r = 0; r < h; r++)
        {
            var u = BlockClick.RandomType();
            if (r < p || r > p + 1) t = u;
            AddBlockOnField(t, column, r, 0);
        }
        MoveColumn(column, 0f, false, true);
    }

    /// <summary>The push: the unbroken run of columns from slot 0 moves one slot right; a gap absorbs it.</summary>
    public void UpdateColumnsIndex()
    {
        if (_fieldBlocks == null || _columns == null) return;
        int l = currentFieldLength;
        int k = 0;
        while (k < l)
        {
            var column = _columns[k];
            if (column == null) break;
            if (_fieldBlocks[0, k] == null)
            {
                ReturnColumnToPool(column);
                _columns[k] = null;
                break;
            }
            k++;
        }

        // A column still waiting at the edge goes over it now, so nothing is pushed onto it.
        if (k == l && _columns[l] != null)
        {
            Tweens.Complete(_columns[l].Transform);
            if (_columns[l] != null) Fall();
        }

        int rows = _fieldBlocks.GetLength(0);
        for (int i = k; i >= 1; i--)
        {
            var column = _columns[i - 1];
            _columns[i] = column;
            _columns[i - 1] = null;
            for (int r = 0; r < rows; r++)
            {
                _fieldBlocks[r, i] = _fieldBlocks[r, i - 1];
                _fieldBlocks[r, i - 1] = null;
            }
            MoveColumn(column, verticalOffset, i == l, false);
        }
    }

    public void MoveColumn(GameObject column, float horizontalOffset, bool fallAfterMove, bool callEventOnComplete)
    {
        var t = column.Transform;
        // A move still running (a push right after another) lands first, so the offsets add up to slots.
        Tweens.Complete(t);
        _columnSlides.TryGetValue(column, out var slide);
        slide?.Land();
        float to = t.LocalPosition.X + BlockW + horizontalOffset;
        if (slide != null) slide.Move(to, fallAfterMove, callEventOnComplete);
        else MoveUnpooledColumn(t, to, fallAfterMove, callEventOnComplete);
    }

    // A column not from the pool (none in play) gets a tween of its own; its closure lives here, not in the caller.
    void MoveUnpooledColumn(Transform t, float to, bool fallAfterMove, bool callEventOnComplete) =>
        t.TweenLocalMoveX(to, MoveColumnTime).SetEase(Ease.OutCirc).OnComplete(() => ColumnMoved(fallAfterMove, callEventOnComplete));

    void ColumnMoved(bool fallAfterMove, bool callEventOnComplete)
    {
        if (fallAfterMove) Fall();
        if (callEventOnComplete && tutorialMode) RaiseColumnMove();
    }

    // Each pooled column's slide, made with the pool: a push restarts its tween instead of making one.
    readonly Dictionary<GameObject, ColumnSlide> _columnSlides = new();

    sealed class ColumnSlide
    {
        readonly BoardController _board;
        readonly Transform _t;
        readonly Action<float> _onProgress;
        readonly Action _onDone;
        Tween _tween;
        float _from, _to;
        bool _fall, _event;

        public ColumnSlide(BoardController board, Transform t)
        {
            _board = board;
            _t = t;
            _onProgress = Progress;
            _onDone = Done;
            // Made with the pool and held paused, so the first push of a round makes no tween either.
            _tween = Tweens.Custom(MoveColumnTime, _onProgress).SetEase(Ease.OutCirc).SetAutoKill(false).OnComplete(_onDone);
            _tween.Pause();
        }

        public void Move(float to, bool fall, bool raiseEvent)
        {
            _from = _t.LocalPosition.X;
            _to = to;
            _fall = fall;
            _event = raiseEvent;
            // Kept, not killed, at its end (and untargeted, so the column's kills leave it be); a kill-all has it made again.
            if (_tween == null || !_tween.IsActive)
                _tween = Tweens.Custom(MoveColumnTime, _onProgress).SetEase(Ease.OutCirc).SetAutoKill(false).OnComplete(_onDone);
            else _tween.Restart();
        }

        /// <summary>A move still running lands now, as a completed tween would.</summary>
        public void Land() { if (_tween != null && _tween.IsPlaying) _tween.Complete(); }

        /// <summary>Stops where it is, as a killed tween would: the column goes back to the pool.</summary>
        public void Stop() => _tween?.Pause();

        void Progress(float p)
        {
            var pos = _t.LocalPosition;
            pos.X = _from + (_to - _from) * p;
            _t.LocalPosition = pos;
        }

        void Done() => _board.ColumnMoved(_fall, _event);
    }

    /// <summary>The column in the last slot goes over the edge.</summary>
    public void Fall()
    {
        if (_fieldBlocks == null || _columns == null) return;
        int l = currentFieldLength;
        bool antigravity = boosters != null && boosters.IsAntigravityActive;
        var pool = Pools.Get(_blocksPoolName);
        var under = blocksPool != null ? blocksPool.Transform : null;
        int fallen = 0;
        int rows = _fieldBlocks.GetLength(0);
        for (int r = 0; r < rows; r++)
        {
            var b = _fieldBlocks[r, l];
            if (b == null) continue;
            _fieldBlocks[r, l] = null;
            if (antigravity)
            {
                b.AntigravityShot();
                pool.Despawn(b.GameObject, 1f, under);
            }
            else
            {
                b.Fall();
                pool.Despawn(b.GameObject, destroySeconds, under);
                if (b.BlockType != BlockClick.Type.Golden) fallen++;
            }
            fallenBlocksForDestroy.Add(b);
        }
        if (antigravity) boosters.AntigravityUsed();
        else roundSound?.PlaySleighbells();

        session?.BlocksFallen(fallen);

        // The session may have cleared the field (a game over that restarts at once).
        if (_columns == null || l >= _columns.Length) return;
        ReturnColumnToPool(_columns[l]);
        _columns[l] = null;
        if (tutorialMode) RaiseBlocksFall();
    }

    /// <summary>Drops one random block into a random slot, unless that column is full.</summary>
    public void ShootingBlock(float time)
    {
        if (_fieldBlocks == null || _columns == null) return;
        int l = currentFieldLength;
        if (l <= 0) return;
        int c = Rng.Range(0, l);
        if (_fieldBlocks[fieldHeight - 1, c] != null) return;

        int row = 0;
        var column = _columns[c];
        if (column == null)
        {
            column = GetColumnFromPool();
            if (column == null) return;
            column.Transform.LocalPosition = new Vector3(SlotX(c), 0, 0);
            _columns[c] = column;
        }
        else
        {
            while (row < fieldHeight && _fieldBlocks[row, c] != null) row++;
        }
        var block = AddBlockOnField(BlockClick.RandomType(), column, row, c);
        ShootBlockDown(block.GameObject, time);
    }
}

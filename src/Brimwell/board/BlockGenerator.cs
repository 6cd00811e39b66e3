using System.Collections;

namespace Brimwell.Board;

/// <summary>
/// Runs the moves of one round: a new column on every move, the drum beats between moves, the
/// shaman's jump a second before each push, and the round-end sequence after the last move.
/// </summary>
public class BlockGenerator
{
    // Fixed waits are shared; a wait object holds no state of its own.
    protected static readonly WaitForSeconds OneSecond = new(BoardController.PapuanJumpDelay);
    protected static readonly WaitForSeconds TwoSeconds = new(2f);

    protected readonly BoardController _boardController;
    protected int _movesCount;
    protected int _currentMoveIdx;
    protected float _waitSeconds;
    protected Coroutine _columnGeneratorSequence;
    ColumnsSequence _columns;

    /// <summary>A forced move is accepted now.</summary>
    public bool MoveCanBeForced;

    /// <summary>The shaman freeze holds the generator at its next checkpoint.</summary>
    public bool FrozenField { get; set; }

    protected readonly WaitWhile _whileFrozen;

    // The beat plan of one beat count and move length: retimed only when either changes. The waits
    // are this generator's own, so retiming them between yields is safe.
    int _planBeats;
    float _planSeconds;
    protected int _planJumpBeat = -1;
    protected readonly WaitForSeconds _beatWait = new(0), _beforeJumpWait = new(0), _afterJumpWait = new(0);

    public BlockGenerator(BoardController boardController, int movesCount, float waitSeconds)
    {
        _boardController = boardController;
        _whileFrozen = new WaitWhile(IsFrozen);
        _columns = new ColumnsSequence(this);
        _moveBeats = new MoveBeatsSequence(this);
        Setup(movesCount, waitSeconds);
    }

    bool IsFrozen() => FrozenField;

    /// <summary>
    /// Sets the generator up for a new round as if it were new: the board keeps one of each kind and
    /// sets it up every round, so a round's start makes none.
    /// </summary>
    public void Setup(int movesCount, float waitSeconds)
    {
        StopSequence();
        _movesCount = movesCount;
        _waitSeconds = waitSeconds;
        _currentMoveIdx = 0;
        MoveCanBeForced = false;
        FrozenField = false;
    }

    protected IRoundUI UI => _boardController.roundUI;

    public void RunLevel(int startMoveNumber)
    {
        _currentMoveIdx = startMoveNumber - 1;
        UI?.RunTimer();
        StartSequence();
    }

    public void ContinueLevel()
    {
        UI?.ContinueTimer();
        StartSequence();
    }

    public void ContinueLevelAfterLoad(int startMoveNumber, float timerNormalizedTime)
    {
        _currentMoveIdx = startMoveNumber - 1;
        UI?.ContinueTimerAfterLoad(timerNormalizedTime);
        StartSequence();
    }

    public void StopGame()
    {
        UI?.StopTimer();
        StopSequence();
        MoveCanBeForced = false;
    }

    /// <summary>The move sequence (or the round end after it) is still running.</summary>
    public bool IsSequenceRunning => _columnGeneratorSequence != null && !_columnGeneratorSequence.IsDone;

    public bool IsActive() => _currentMoveIdx < _movesCount;

    /// <summary>Moves push the columns along (the bonus round's rain pushes nothing).</summary>
    public virtual bool PushesColumns => true;

    /// <summary>The running round still has a push to come after the current move.</summary>
    public bool HasPushAhead => PushesColumns && IsSequenceRunning && _currentMoveIdx + 1 < _movesCount;
    public int GetCurrentColumnIdx() => _currentMoveIdx;
    public int GetColumns() => _movesCount;
    public void UpdateColumns() => UI?.ColumnsUpdate(_currentMoveIdx, _movesCount);
    public float GetLevelLengthInSeconds() => _waitSeconds * _movesCount;
    public float GetLevelLengthForRamainMovesInSeconds() => _waitSeconds * (_movesCount - _currentMoveIdx);

    public void ForcedMove(bool tutorialMode)
    {
        if (tutorialMode)
        {
            StopSequence();
            _boardController.movePossible = true;
            StartTutorialSequence();
            return;
        }
        if (!IsSequenceRunning || !MoveCanBeForced) return;
        StopSequence();
        _currentMoveIdx++;
        StartSequence();

        var achievements = _boardController.roundAchievements;
        if (achievements != null)
        {
            achievements.AddFastTracks();
            achievements.UpdateTotalFastTracks(1);
        }
        var analytics = _boardController.session?.RoundAnalytics;
        if (analytics != null)
        {
            analytics.FastTracksNumber++;
            analytics.FastTracksNumberTotal++;
        }
        _boardController.roundGoals?.AddTapOnShaman();
    }

    /// <summary>The tutorial's own steps restart here; they come with the tutorial board operations.</summary>
    protected virtual void StartTutorialSequence() { }

    protected void StartSequence()
    {
        var last = _columnGeneratorSequence ?? _lastRun;
        StopSequence();
        // Stopped from inside its own step, the last run ends only when that step returns: the new
        // run gets a sequence of its own rather than share one still stepping.
        if (last != null && !last.IsDone) _columns = new ColumnsSequence(this);
        _columns.Begin();
        _columnGeneratorSequence = _boardController.RestartCoroutine(last, _columns);
    }

    internal void StopSequence()
    {
        if (_columnGeneratorSequence == null) return;
        _boardController.StopCoroutine(_columnGeneratorSequence);
        _lastRun = _columnGeneratorSequence;
        _columnGeneratorSequence = null;
    }

    // The handle of the last run, stopped or ended, for the next run to reuse.
    Coroutine _lastRun;

    /// <summary>Makes the handle the first run will run in, so that run makes none.</summary>
    internal void PrepareHandle() => _lastRun ??= _boardController.PrepareCoroutine();

    /// <summary>
    /// The moves of a round as a sequence kept to be run again: the jump a second before the first
    /// move; then each move held while frozen, saved, brought and beaten; then, held while frozen, the
    /// round's end: the results, the save between rounds, and the explosion two seconds later.
    /// </summary>
    sealed class ColumnsSequence : IEnumerator
    {
        readonly BlockGenerator _g;
        int _phase;
        public ColumnsSequence(BlockGenerator g) => _g = g;
        public object Current { get; private set; }
        public void Begin() { _phase = 0; Current = null; }
        public void Reset() => Begin();

        public bool MoveNext()
        {
            var g = _g;
            var board = g._boardController;
            switch (_phase)
            {
                case 0:
                    g.MoveCanBeForced = false;
                    g.UI?.PapuanJump();
                    return Yield(OneSecond, 1);
                case 1: // the top of the moves: one more, or the round's end
                    return Yield(g._whileFrozen, g._currentMoveIdx < g._movesCount ? 2 : 4);
                case 2:
                    // The last move has settled and the next has not come: a round saved here resumes with it.
                    board.roundSaver?.SaveMove();
                    g.BringMove();
                    return Yield(g.MoveBeats(), 3);
                case 3:
                    g._currentMoveIdx++;
                    goto case 1;
                case 4:
                    board.boosters?.ResetBoostersEffects();
                    g.UI?.LevelEnd();
                    board.roundResults?.ShowLevelResults();
                    if (g.SavesBetweenRounds) board.roundSaver?.SaveBetweenRounds();
                    return Yield(TwoSeconds, 5);
                case 5:
                    board.roundResults?.ExplodeField();
                    if (g.LingersAfterExplosion) return Yield(TwoSeconds, 6);
                    goto default;
                default:
                    _phase = 6;
                    Current = null;
                    return false;
            }
        }

        bool Yield(object wait, int next) { Current = wait; _phase = next; return true; }
    }

    /// <summary>What arrives on a move: a new column, and sometimes a block from above.</summary>
    protected virtual void BringMove()
    {
        UpdateColumns();
        _boardController.CreateColumn();
        if (Rng.Range(0, 2) == 0) _boardController.ShootingBlock(1f);
    }

    /// <summary>A normal round saves the game before its explosion; a bonus round does not.</summary>
    protected virtual bool SavesBetweenRounds => true;

    /// <summary>A normal round waits 2 s after the explosion before the next round starts.</summary>
    protected virtual bool LingersAfterExplosion => true;

    /// <summary>
    /// The wait of one move after its blocks came: the drum beats, the shaman's jump a second before
    /// the move ends and the freeze checkpoints around it; the move can be forced until the jump beat.
    /// </summary>
    protected IEnumerator MoveBeats()
    {
        _moveBeats.Begin();
        return _moveBeats;
    }

    MoveBeatsSequence _moveBeats;

    /// <summary>
    /// The beats of one move as a sequence kept to be run again (a move comes every few seconds):
    /// the beat plan on its first step, then a drum beat a step, the jump's waits on the jump beat.
    /// </summary>
    sealed class MoveBeatsSequence : IEnumerator
    {
        readonly BlockGenerator _g;
        IRoundSound _sound;
        int _lcm, _n, _phase;
        public MoveBeatsSequence(BlockGenerator g) => _g = g;
        public object Current { get; private set; }
        public void Begin() { _phase = -1; Current = null; }
        public void Reset() => Begin();

        public bool MoveNext()
        {
            switch (_phase)
            {
                case -1:
                    _sound = _g._boardController.roundSound;
                    _lcm = _sound != null ? Math.Max(1, _sound.BeatSetup()) : 1;
                    _g.PlanBeats(_lcm);
                    _g.MoveCanBeForced = true;
                    _n = 0;
                    return Beat();
                case 0: // the jump: wait for it, then hold while frozen
                    Current = _g._whileFrozen; _phase = 1; return true;
                case 1:
                    _g.UI?.PapuanJump();
                    Current = _g._whileFrozen; _phase = 2; return true;
                case 2:
                    Current = _g._afterJumpWait; _phase = 3; return true;
                case 3: // a beat's wait is over
                    _n++;
                    return Beat();
                default:
                    return false;
            }
        }

        bool Beat()
        {
            if (_n >= _lcm) { _phase = 4; Current = null; return false; }
            _sound?.BeatPlay(_n);
            if (_n == _g._planJumpBeat)
            {
                _g.MoveCanBeForced = false;
                Current = _g._beforeJumpWait; _phase = 0; return true;
            }
            Current = _g._beatWait; _phase = 3; return true;
        }
    }

    /// <summary>The beat that holds the jump point and the waits of a move cut into <paramref name="lcm"/> beats.</summary>
    protected void PlanBeats(int lcm)
    {
        if (lcm == _planBeats && _waitSeconds == _planSeconds) return;
        _planBeats = lcm;
        _planSeconds = _waitSeconds;
        float step = _waitSeconds / lcm;
        float jump = _waitSeconds - BoardController.PapuanJumpDelay;
        float beat = 0;
        _planJumpBeat = -1;
        for (int n = 0; n < lcm; n++)
        {
            float next = beat + step;
            if (beat <= jump && jump < next)
            {
                _planJumpBeat = n;
                _beforeJumpWait.Seconds = jump - beat;
                _afterJumpWait.Seconds = next - jump;
                break;
            }
            beat = next;
        }
        _beatWait.Seconds = step;
    }
}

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
    protected readonly int _movesCount;
    protected int _currentMoveIdx;
    protected readonly float _waitSeconds;
    protected Coroutine _columnGeneratorSequence;

    /// <summary>A forced move is accepted now.</summary>
    public bool MoveCanBeForced;

    /// <summary>The shaman freeze holds the generator at its next checkpoint.</summary>
    public bool FrozenField { get; set; }

    protected readonly WaitWhile _whileFrozen;

    // The beat plan of one beat count: rebuilt only when the rhythm's beat count changes.
    int _planBeats;
    protected int _planJumpBeat = -1;
    protected WaitForSeconds _beatWait, _beforeJumpWait, _afterJumpWait;

    public BlockGenerator(BoardController boardController, int movesCount, float waitSeconds)
    {
        _boardController = boardController;
        _movesCount = movesCount;
        _waitSeconds = waitSeconds;
        _currentMoveIdx = 0;
        _whileFrozen = new WaitWhile(() => FrozenField);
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
        StopSequence();
        _columnGeneratorSequence = _boardController.StartCoroutine(GenerateColumns());
    }

    internal void StopSequence()
    {
        if (_columnGeneratorSequence == null) return;
        _boardController.StopCoroutine(_columnGeneratorSequence);
        _columnGeneratorSequence = null;
    }

    public IEnumerator GenerateColumns()
    {
        MoveCanBeForced = false;
        UI?.PapuanJump();
        yield return OneSecond;

        while (_currentMoveIdx < _movesCount)
        {
            yield return _whileFrozen;
            // The last move has settled and the next has not come: a round saved here resumes with it.
            _boardController.roundSaver?.SaveMove();
            BringMove();
            yield return MoveBeats();
            _currentMoveIdx++;
        }

        yield return _whileFrozen;
        var board = _boardController;
        board.boosters?.ResetBoostersEffects();
        UI?.LevelEnd();
        board.roundResults?.ShowLevelResults();
        if (SavesBetweenRounds) board.roundSaver?.SaveBetweenRounds();
        yield return TwoSeconds;
        board.roundResults?.ExplodeField();
        if (LingersAfterExplosion) yield return TwoSeconds;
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
        _moveBeats ??= new MoveBeatsSequence(this);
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
        if (lcm == _planBeats && _beatWait != null) return;
        _planBeats = lcm;
        float step = _waitSeconds / lcm;
        float jump = _waitSeconds - BoardController.PapuanJumpDelay;
        float beat = 0;
        _planJumpBeat = -1;
        _beforeJumpWait = _afterJumpWait = null;
        for (int n = 0; n < lcm; n++)
        {
            float next = beat + step;
            if (beat <= jump && jump < next)
            {
                _planJumpBeat = n;
                _beforeJumpWait = new WaitForSeconds(jump - beat);
                _afterJumpWait = new WaitForSeconds(next - jump);
                break;
            }
            beat = next;
        }
        _beatWait = new WaitForSeconds(step);
    }
}

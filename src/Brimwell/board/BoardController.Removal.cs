using System.Collections;
using System.Numerics;

namespace Brimwell.Board;

public sealed partial class BoardController
{
    // Removals ready for the next tap, made when the board is set up: a tap in play allocates nothing.
    readonly Stack<Removal> _removals = new();
    const int PreparedRemovals = 8;

    void PrepareRemovals()
    {
        while (_removals.Count < PreparedRemovals) _removals.Push(new Removal(this));
        // Each removal runs two sequences at most.
        Engine.Coroutines.Prepare(2 * PreparedRemovals);
    }

    Removal TakeRemoval() => _removals.Count > 0 ? _removals.Pop() : new Removal(this);

    /// <summary>
    /// One tap's removal: its lists, the slide of the blocks above and its two timed sequences (the
    /// animations, then the counters), all kept and used again by a later tap once the three are done.
    /// </summary>
    sealed class Removal
    {
        readonly BoardController _board;
        public readonly List<BlockClick> Removed;
        public readonly List<BlocksPosition> Fallen;
        // Enough slide records for a usual tap; a bigger slide adds to them once.
        const int PreparedRecords = 48;
        readonly Stack<BlocksPosition> _spareRecords = new();
        readonly Animations _animations;
        readonly Counters _counters;
        readonly Action<float> _onSlide;
        readonly Action _onSlideDone;
        Tween _slide;
        int _slideId, _users;
        public BlockClick Coin;
        public int Score, Total;
        public Vector3 ScoreAt;
        public BlockClick.Type Type;

        public Removal(BoardController board)
        {
            _board = board;
            int cells = Math.Max(64, board.LargestFieldCells);
            Removed = new List<BlockClick>(cells);
            Fallen = new List<BlocksPosition>(cells);
            for (int i = 0; i < PreparedRecords; i++) _spareRecords.Push(new BlocksPosition(null, 0, 0));
            _animations = new Animations(this);
            _counters = new Counters(this);
            _onSlide = Slide;
            _onSlideDone = SlideDone;
            // Made now and held paused: the first slide of a round makes no tween.
            _slide = Tweens.Custom(FallTime, _onSlide).SetEase(Tweens.DefaultEase).SetUpdate(true).SetKept().OnComplete(_onSlideDone);
            _slide.Pause();
        }

        public BlocksPosition Record(BlockClick block, float height, float startY)
        {
            if (_spareRecords.Count == 0) return new BlocksPosition(block, height, startY);
            var r = _spareRecords.Pop();
            r.block = block; r.height = height; r.startY = startY;
            return r;
        }

        /// <summary>Runs the animations, and the counters when <paramref name="counters"/> (a tap, not the bomb).</summary>
        public void Start(bool counters)
        {
            _users = counters ? 2 : 1;
            _animations.Begin();
            _board.RunCoroutine(_animations);
            if (!counters) return;
            _counters.Begin();
            _board.RunCoroutine(_counters);
        }

        void StartSlide()
        {
            _users++;
            int id = ++_board._slideCounter;
            _slideId = id;
            for (int i = 0; i < Fallen.Count; i++) Fallen[i].block._slideId = id;
            // The slide's tween is kept with the removal and restarted; a kill-all only stops it.
            _slide.Restart();
        }

        void Slide(float d)
        {
            float h = _board.BlockH, gap = _board.horizontalOffset;
            for (int i = 0; i < Fallen.Count; i++)
            {
                var rec = Fallen[i];
                // A newer slide (or a respawn) owns this block now.
                if (rec.block._slideId != _slideId) continue;
                var t = rec.block.Transform;
                float target = rec.height * h + 0.5f * h + rec.height * gap;
                t.LocalPosition = new Vector3(t.LocalPosition.X, rec.startY + (target - rec.startY) * d, 0);
            }
        }

        void SlideDone()
        {
            _board.ui?.Shake(0.1f);
            Release();
        }

        // The last of the sequences and the slide hands the removal back.
        void Release()
        {
            if (--_users > 0) return;
            Removed.Clear();
            for (int i = 0; i < Fallen.Count; i++) { Fallen[i].block = null; _spareRecords.Push(Fallen[i]); }
            Fallen.Clear();
            Coin = null;
            _board._removals.Push(this);
        }

        /// <summary>
        /// A removal's sequence, one step a frame, kept to be run again: no iterator object per tap.
        /// At its end, or when the board stops its sequences, the removal is told once.
        /// </summary>
        abstract class Steps : IEnumerator, IDisposable
        {
            protected readonly Removal _r;
            int _step;
            bool _done;
            protected Steps(Removal r) => _r = r;
            public void Begin() { _step = 0; _done = false; Current = null; }
            public object Current { get; protected set; }
            public bool MoveNext() => Step(_step++);
            /// <summary>Runs step <paramref name="step"/> and sets what it waits for; false when there is none.</summary>
            protected abstract bool Step(int step);
            public void Reset() => Begin();

            public void Dispose()
            {
                if (_done) return;
                _done = true;
                _r.Release();
            }
        }

        /// <summary>The animations of a removal, frame by frame, kept to be run again.</summary>
        sealed class Animations : Steps
        {
            public Animations(Removal r) : base(r) { }

            protected override bool Step(int step)
            {
                var b = _r._board;
                var blocks = _r.Removed;
                switch (step)
                {
                    case 0:
                        _r.ScoreAt = b.RemovalEffects(blocks);
                        Current = WaitForEndOfFrame.Instance; return true;
                    case 1:
                        for (int i = 0; i < blocks.Count; i++) b.BlockEffect(blocks[i], 1);
                        Current = WaitForEndOfFrame.Instance; return true;
                    case 2:
                        if (blocks.Count > 0) b.ShowGroupScore(_r.ScoreAt, _r.Score);
                        Current = null; return true;
                    case 3:
                        _r.StartSlide();
                        Current = WaitForEndOfFrame.Instance; return true;
                    case 4:
                        var coin = _r.Coin;
                        if (coin != null && Pools.Get(b._blocksPoolName).IsSpawned(coin.GameObject))
                        {
                            coin.GameObject.SetActive(true);
                            b.ShootBlockDown(coin.GameObject, FallTime);
                        }
                        Current = null; return true;
                    default:
                        return false;
                }
            }

        }

        /// <summary>The counters of a removal (combo, score, achievements, leaderboard, goals), one a frame, kept to be run again.</summary>
        sealed class Counters : Steps
        {
            public Counters(Removal r) : base(r) { }

            protected override bool Step(int step)
            {
                var b = _r._board;
                int score = _r.Score;
                switch (step)
                {
                    case 0:
                        var analytics = b.scoring?.AnalyticsData;
                        if (analytics != null && score > analytics.HighestCombo) analytics.HighestCombo = score;
                        Current = null; return true;
                    case 1:
                        b.scoring?.AddScore(_r.Total);
                        Current = WaitForEndOfFrame.Instance; return true;
                    case 2:
                        if (b.achievements != null)
                        {
                            b.achievements.UpdateTappedBlocks(score);
                            b.achievements.UpdateRemovedBlocks(score);
                        }
                        Current = null; return true;
                    case 3:
                        b.leaderboards?.PostComboToLeaderboard(score);
                        Current = null; return true;
                    case 4:
                        b.goals?.AddDestroyedBlocks(_r.Type, score);
                        Current = null; return true;
                    default:
                        return false;
                }
            }

        }
    }
}

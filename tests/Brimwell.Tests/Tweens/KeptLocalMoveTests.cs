/*
 * Holds KeptLocalMove, a move that is set up once and run many times, to the behaviour of tweens
 * made anew for each run. One test compares the two position by position; the others check that
 * its runs allocate nothing, that kills and completes made through the transform reach it, and how
 * it acts before its first run and when runs overlap. Every test advances its own headless host at
 * a fixed step, so a duration in seconds turns into a known number of frames.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Tweening;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which keeps the allocation
/// measuring tests apart.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class KeptLocalMoveTests
{
    const float Step = 1f / 60f;

    // Each frame's position of a transform moved twice from (3, 2, 1): to `to` over a second, then back.
    static List<Vector3> Track(bool kept, bool onlyX, Vector3 to, Ease ease)
    {
        // A host for each track, so the kept and the new version start from the same state.
        using var host = new HeadlessHost(Step);
        var t = new GameObject("mover").Transform;
        t.LocalPosition = new Vector3(3, 2, 1);
        var move = new KeptLocalMove(t, 1f, ease, unscaledTime: true);
        var seen = new List<Vector3>();
        int landed = 0;
        // Plays one run in the form asked for. All four forms last one second of unscaled time,
        // which is 60 frames; the 70 recorded here also show that the transform stays put after
        // landing.
        void Run(Vector3 target)
        {
            if (kept && onlyX) move.MoveX(target.X, () => landed++);
            else if (kept) move.Move(target, () => landed++);
            else if (onlyX) t.TweenLocalMoveX(target.X, 1f).SetEase(ease).SetUpdate(true).OnComplete(() => landed++);
            else t.TweenLocalMove(target, 1f).SetEase(ease).SetUpdate(true).OnComplete(() => landed++);
            for (int i = 0; i < 70; i++) { host.Frame(); seen.Add(t.LocalPosition); }
        }
        Run(to);
        // Catches a kept move that reuses an old start: in the X-only case Y is now 2.5 instead of
        // 2 and must stay so through the second run.
        t.LocalPosition += new Vector3(0, 0.5f, 0); // moved by something else between the runs
        Run(new Vector3(3, 2, 1));
        Assert.Equal(2, landed);
        return seen;
    }

    [Theory]
    [InlineData(false, Ease.OutQuad)]
    [InlineData(false, Ease.InOutCubic)]
    [InlineData(true, Ease.OutQuad)]
    [InlineData(true, Ease.Linear)]
    public void A_kept_move_passes_the_very_positions_of_a_new_tween_every_run(bool onlyX, Ease ease)
    {
        var to = new Vector3(-7.25f, 4.5f, 1);
        // Compared without tolerance over 140 positions a track, so even a different rounding in
        // the kept path fails.
        Assert.Equal(Track(kept: false, onlyX, to, ease), Track(kept: true, onlyX, to, ease));
    }

    [Fact]
    public void Runs_after_the_first_allocate_nothing_and_the_transforms_kills_and_completes_reach_it()
    {
        using var host = new HeadlessHost(Step);
        var t = new GameObject("mover").Transform;
        int landed = 0;
        // One delegate for all runs; a capturing lambda written at each call would allocate and be
        // counted against the move.
        Action onLanded = () => landed++;
        var move = new KeptLocalMove(t, 0.5f, Ease.OutQuad, unscaledTime: false);
        // The first run stays outside the measurement, as it may still build and compile things.
        // Its 40 frames are 0.67 s, enough for the 0.5 s move.
        move.Move(Vector3.One, onLanded);
        host.Frames(40);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) { move.Move(new Vector3(i, 0, 0), onLanded); host.Frames(40); move.MoveX(9, onLanded); host.Frames(40); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up run and five rounds of two runs make 11 landings.
        Assert.Equal(11, landed);

        // Completed through its transform: it lands at once and says so; killed through it: neither.
        move.Move(new Vector3(5, 5, 0), onLanded);
        host.Frames(3);
        Tweens.Complete(t);
        Assert.Equal(new Vector3(5, 5, 0), t.LocalPosition);
        Assert.Equal(12, landed);
        move.Move(Vector3.Zero, onLanded);
        host.Frames(3);
        Tweens.Kill(t);
        // The position after the kill is kept to show that 40 more frames neither move the
        // transform nor call onLanded.
        var stopped = t.LocalPosition;
        host.Frames(40);
        Assert.Equal(stopped, t.LocalPosition);
        Assert.Equal(12, landed);

        // Kept through the kill: the next run plays it again and still lands.
        move.Move(Vector3.One, onLanded);
        host.Frames(40);
        Assert.Equal(Vector3.One, t.LocalPosition);
        Assert.Equal(13, landed);
    }

    [Fact]
    public void A_prepared_move_ends_nothing_before_its_first_run_and_that_run_allocates_nothing()
    {
        using var host = new HeadlessHost(Step);
        var t = new GameObject("mover").Transform;
        t.LocalPosition = new Vector3(2, 2, 0);
        int landed = 0;
        Action onLanded = () => landed++;
        var move = new KeptLocalMove(t, 0.5f, Ease.OutQuad, unscaledTime: true);
        // Prepare does the building ahead of time but starts no move: the Complete below finds
        // nothing to finish, so the transform stays at (2, 2, 0) and nothing lands.
        move.Prepare();
        host.Frames(5);
        Tweens.Complete(t);
        Assert.Equal(new Vector3(2, 2, 0), t.LocalPosition);
        Assert.Equal(0, landed);

        // Unlike the test above, this measures the very first run, with no earlier run to warm it
        // up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        move.Move(Vector3.Zero, onLanded);
        host.Frames(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(1, landed);
    }

    [Fact]
    public void A_run_while_the_last_still_plays_gets_a_tween_of_its_own()
    {
        using var host = new HeadlessHost(Step);
        var t = new GameObject("mover").Transform;
        var log = new List<string>();
        var move = new KeptLocalMove(t, 1f, Ease.Linear, unscaledTime: false);
        move.Move(new Vector3(10, 0, 0), () => log.Add("first"));
        // Half of the first move. It ends at frame 60 and the second at frame 90, so the 100
        // frames in all cover both, in that order.
        host.Frames(30);
        move.Move(new Vector3(0, 10, 0), () => log.Add("second"));
        host.Frames(70);
        // As two tweens would: both run to their ends and both say so.
        Assert.Equal(new[] { "first", "second" }, log);
    }
}

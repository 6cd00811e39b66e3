/*
 * Covers the control of running tweens: calls by id and by target, direction changes, kept tweens,
 * the order of callbacks, and what happens when a callback kills, creates or throws, or when a
 * target is destroyed. Most tests create a HeadlessHost with quarter-second frames, start tweens
 * on small boxes or transforms, step some frames and check the exact values. Calls such as
 * Complete or Kill act at once, while playing needs frames. The static Tweens calls return how
 * many tweens they reached.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Tweening;

public class TweenControlTests
{
    const float Quarter = 0.25f;

    /// <summary>
    /// A class, so the tween's getter and setter and the test all see the same field.
    /// </summary>
    sealed class Box { public float V; }

    /// <summary>
    /// With the defaults the value rises by one a frame. Auto-kill is off, so the tween outlives
    /// its completion and goes on counting as active until it is killed.
    /// </summary>
    static Tween Make(Box b, string id, float to = 4f, float duration = 1f) =>
        Tweens.To(() => b.V, x => b.V = x, to, duration).SetEase(Ease.Linear).SetId(id).SetAutoKill(false);

    [Fact]
    public void Id_calls_reach_every_tween_with_that_id_and_no_other()
    {
        using var host = new HeadlessHost(Quarter);
        Box a1 = new(), a2 = new(), b = new();
        var ta1 = Make(a1, "a"); var ta2 = Make(a2, "a"); var tb = Make(b, "b");
        int rewinds = 0;
        ta1.OnRewind(() => rewinds++);
        host.Frames(2);

        Assert.Equal(2, Tweens.Complete("a"));
        Assert.Equal(4f, a1.V); Assert.Equal(4f, a2.V); Assert.Equal(2f, b.V);
        Assert.True(ta1.IsActive); // kept: auto-kill off

        // While the two "a" tweens run back from 4 to 2, "b" plays on from 2 to its end at 4,
        // untouched by the call.
        Assert.Equal(2, Tweens.PlayBackwards("a"));
        host.Frames(2);
        Assert.Equal(2f, a1.V); Assert.Equal(2f, a2.V); Assert.Equal(4f, b.V);
        Assert.True(ta1.IsBackwards);
        host.Frames(2);
        Assert.Equal(0f, a1.V);
        // Reaching the start backwards ends the play and fires OnRewind, just as reaching the end
        // fires OnComplete.
        Assert.False(ta1.IsPlaying);
        Assert.Equal(1, rewinds);

        // Fires no OnRewind here: the count is still 1 until the Rewind further down makes it 2.
        Assert.Equal(2, Tweens.Restart("a"));
        host.Frame();
        Assert.Equal(1f, a1.V); Assert.Equal(1f, a2.V);
        Assert.True(tb.IsComplete);

        Assert.Equal(2, Tweens.Pause("a"));
        host.Frame();
        Assert.Equal(1f, a1.V);
        Assert.Equal(2, Tweens.Play("a"));
        host.Frame();
        Assert.Equal(2f, a1.V);

        // Unlike Restart, this leaves the tweens paused at the start, so the next frame keeps them
        // at 0 until PlayForward.
        Assert.Equal(2, Tweens.Rewind("a"));
        Assert.Equal(0f, a1.V); Assert.Equal(0f, a2.V);
        Assert.Equal(2, rewinds);
        host.Frame();
        Assert.Equal(0f, a1.V);
        Assert.Equal(2, Tweens.PlayForward("a"));
        host.Frame();
        Assert.Equal(1f, a1.V);

        // An id that nothing carries is no error; it reaches 0 tweens.
        Assert.Equal(0, Tweens.Restart("missing"));
        Assert.True(Tweens.IsTweening("a"));
        Assert.Equal(2, Tweens.Kill("a"));
        Assert.False(Tweens.IsTweening("a"));
        Assert.True(Tweens.IsTweening("b"));
        // Only "b" is left. It completed long ago but was never killed.
        Assert.Equal(1, Tweens.TotalActive);
    }

    [Fact]
    public void Play_backwards_from_the_middle_runs_through_earlier_loops_to_the_start()
    {
        using var host = new HeadlessHost(Quarter);
        var b = new Box();
        // Each incremental loop starts where the last one ended, adding 4 every 0.5 s, or 2 a
        // frame.
        var t = Make(b, null, 4f, 0.5f).SetLoops(-1, LoopType.Incremental);
        host.Frames(5); // 2.5 loops: 4 + 4 + 2
        Assert.Equal(10f, b.V);
        t.PlayBackwards();
        var seen = new List<float>();
        // Five frames undo the five played, across two loop borders. The sixth stays at 0: even an
        // endless tween does not run past its start.
        for (int i = 0; i < 6; i++) { host.Frame(); seen.Add(b.V); }
        Assert.Equal(new[] { 8f, 6f, 4f, 2f, 0f, 0f }, seen);
        Assert.False(t.IsPlaying);
        t.PlayForward();
        host.Frame();
        Assert.Equal(2f, b.V);
    }

    [Fact]
    public void Kill_by_target_reaches_only_that_targets_tweens()
    {
        using var host = new HeadlessHost(Quarter);
        object ta = new(), tb = new();
        Box a = new(), b = new();
        int killed = 0;
        Make(a, null).SetTarget(ta).OnKill(() => killed++);
        // Writes to the same box as the tween before it, so the final value tells which of the two
        // was completed last.
        Make(a, null, 8f).SetTarget(ta);
        Make(b, null).SetTarget(tb);
        host.Frame();

        Assert.Equal(2, Tweens.Pause(ta));
        // With complete set, each tween is first brought to its end, even though both are paused:
        // the box gets 4, then 8.
        Assert.Equal(2, Tweens.Kill(ta, complete: true));
        Assert.Equal(8f, a.V); // completed in creation order, the last one wins
        Assert.Equal(1, killed);
        Assert.False(Tweens.IsTweening(ta));
        Assert.True(Tweens.IsTweening(tb));
        Assert.Equal(0, Tweens.Kill(ta));
        // Completing is not killing: with auto-kill off this tween remains and is the one that
        // KillAll finds.
        Assert.Equal(1, Tweens.Complete(tb));
        Assert.Equal(4f, b.V);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.TotalActive);
    }

    /// <summary>
    /// The same outcome is expected from three ways of stopping: a kill by target, a kill of
    /// everything, and the destruction of the target.
    /// </summary>
    [Theory]
    [InlineData("target")]
    [InlineData("all")]
    [InlineData("destroyed")]
    public void A_kept_tween_is_stopped_by_a_kill_and_lets_go_of_its_target_but_plays_again(string how)
    {
        using var host = new HeadlessHost(Quarter);
        var go = new GameObject("target");
        Box b = new();
        int killed = 0, completed = 0;
        // SetKept makes a kill stop the tween instead of removing it. The plain tween on the same
        // target shows the usual outcome.
        var kept = Make(b, null).SetKept().SetTarget(go).OnKill(() => killed++).OnComplete(() => completed++);
        var plain = Make(new Box(), null).SetTarget(go);
        host.Frames(2);
        Assert.Equal(2f, b.V);

        // The kept tween counts as reached too, although it stays active.
        if (how == "target") Assert.Equal(2, Tweens.Kill(go));
        else if (how == "all") Tweens.KillAll();
        else { GameObject.Destroy(go); host.Frame(); }
        host.Frames(2);
        Assert.False(plain.IsActive);
        Assert.True(kept.IsActive);
        Assert.False(kept.IsPlaying);
        // The target is let go, so later calls by that target, and its destruction, no longer
        // concern the tween.
        Assert.Null(kept.Target);
        Assert.Equal(how == "destroyed" ? 3f : 2f, b.V); // stopped where it stood (a destroy lands at its frame's end)
        // A kill reports itself through OnKill even when the tween is kept; the destruction of the
        // target does not.
        Assert.Equal(how == "destroyed" ? 0 : 1, killed);
        Assert.False(Tweens.IsTweening(go));

        // Its owner runs it again: from the start, to its end, and it is kept, not auto-killed.
        kept.Restart();
        // One frame more than the run needs, so a tween that was auto-killed on completion would
        // show up as inactive.
        host.Frames(5);
        Assert.Equal(4f, b.V);
        Assert.Equal(1, completed);
        Assert.True(kept.IsActive);
    }

    [Fact]
    public void Callbacks_come_in_order_on_their_frames()
    {
        using var host = new HeadlessHost(Quarter);
        var log = new List<string>();
        // The delay takes two frames and each loop two more. The second frame ends the delay and
        // hands out v0; the sixth ends the last loop and the tween.
        var t = Tweens.Value(0, 1, 0.5f, v => log.Add($"v{v}")).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2)
            .OnPlay(() => log.Add("play")).OnUpdate(() => log.Add("update"))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        host.Frame();
        Assert.Empty(log); // still in the delay
        // Seven frames in all, the last of them after the kill, to show that nothing more is
        // logged. The border between the loops appears as v0 of the second loop, not as v1 of the
        // first.
        host.Frames(6);
        Assert.Equal(new[]
        {
            "play", "v0", "update",
            "v0.5", "update",
            "v0", "update",
            "v0.5", "update",
            "v1", "update", "complete", "kill",
        }, log);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Pause_and_play_fire_on_play_again_and_rewind_fires_on_rewind()
    {
        using var host = new HeadlessHost(Quarter);
        var log = new List<string>();
        var t = Tweens.Value(0, 1, 1f, _ => { }).SetAutoKill(false)
            .OnPlay(() => log.Add("play")).OnRewind(() => log.Add("rewind")).OnComplete(() => log.Add("complete"));
        host.Frame();
        t.Pause();
        host.Frame();
        // Playing again after a pause logs a second "play".
        t.Play();
        host.Frame();
        t.Complete();
        // A second Complete on a finished tween is silent, so the log has a single "complete".
        t.Complete();
        t.Rewind();
        Assert.False(t.IsPlaying);
        Assert.Equal(new[] { "play", "play", "complete", "rewind" }, log);
    }

    [Fact]
    public void Counter_sets_each_integer_once_in_order()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        // The callback comes only when the integer changes, not every frame: 80 frames give 11
        // values, both ends included.
        Tweens.Counter(0, 10, 1f, seen.Add).SetEase(Ease.Linear);
        host.Frames(80);
        Assert.Equal(Enumerable.Range(0, 11), seen);

        seen.Clear();
        // Counts down through zero, where rounding could skip or repeat a number.
        Tweens.Counter(3, -3, 0.5f, seen.Add).SetEase(Ease.Linear);
        host.Frames(40);
        Assert.Equal(new[] { 3, 2, 1, 0, -1, -2, -3 }, seen);
    }

    [Fact]
    public void Custom_hands_out_eased_progress()
    {
        using var host = new HeadlessHost(Quarter);
        var seen = new List<float>();
        Tweens.Custom(1f, seen.Add).SetEase(Ease.InQuad);
        // Progress 0.25, 0.5, 0.75 and 1 squared. The tween ends on the fourth frame, so the fifth
        // adds nothing.
        host.Frames(5);
        Assert.Equal(new[] { 0.0625f, 0.25f, 0.5625f, 1f }, seen);
    }

    [Fact]
    public void Killing_and_making_tweens_inside_callbacks_is_safe()
    {
        using var host = new HeadlessHost(Quarter);
        int errors = 0;
        host.Engine.UnhandledException += (_, _) => errors++;
        Box self = new(), other = new(), late = new();
        // Declared ahead because the callback below refers to tweens that are assigned only after
        // it is written.
        Tween selfT = null, otherT = null, madeInCallback = null;
        int updates = 0;
        selfT = Make(self, null).OnUpdate(() =>
        {
            // Acts on the second frame only, in the middle of the manager's pass: it kills the
            // tween being stepped, one still waiting for its turn, and adds a new one.
            if (++updates != 2) return;
            selfT.Kill();
            otherT.Kill();
            madeInCallback = Make(late, null);
        });
        otherT = Make(other, null);
        var survivor = Make(new Box(), "s");

        host.Frames(2);
        Assert.Equal(2f, self.V);
        Assert.Equal(1f, other.V); // killed before its turn in frame 2
        Assert.Equal(0f, late.V);  // made mid-pass: first steps next frame
        host.Frames(2);
        Assert.Equal(2f, self.V);
        Assert.Equal(2f, late.V);
        Assert.True(survivor.IsComplete);
        // The survivor, complete but not auto-killed, and the tween made in the callback.
        Assert.Equal(2, Tweens.TotalActive);
        Assert.Equal(0, errors);
        Assert.Equal(2, updates);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_other_tweens_keep_running()
    {
        using var host = new HeadlessHost(Quarter);
        int errors = 0;
        host.Engine.UnhandledException += (_, _) => errors++;
        var b = new Box();
        Tweens.Value(0, 1, 1f, _ => { }).OnUpdate(() => throw new InvalidOperationException("boom"));
        Make(b, null);
        host.Frames(2);
        // One report for each frame: the exception does not stop the throwing tween, nor keep the
        // one created after it from being stepped.
        Assert.Equal(2, errors);
        Assert.Equal(2f, b.V);
    }

    [Fact]
    public void Tweens_on_destroyed_objects_are_dropped_quietly()
    {
        using var host = new HeadlessHost(Quarter);
        int errors = 0;
        host.Engine.UnhandledException += (_, _) => errors++;
        var go = new GameObject("mover");
        // Destroying the parent has to reach tweens tied to it in four ways: through its own
        // transform, a child's transform, a component on the child, and the child object itself.
        var child = new GameObject("child", go.Transform);
        var comp = child.AddComponent<Marker>();
        var move = go.Transform.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        var childScale = child.Transform.TweenScale(2f, 1f);
        var byComp = Tweens.Value(0, 1, 1f, _ => { }).SetTarget(comp);
        var byObject = Tweens.Value(0, 1, 1f, _ => { }).SetTarget(child);
        bool killCallback = false;
        move.OnKill(() => killCallback = true);
        host.Frame();
        Assert.Equal(1f, go.Transform.LocalPosition.X);

        GameObject.Destroy(go);
        host.Frame(); // destroyed at the end of this frame
        host.Frame();
        Assert.False(move.IsActive);
        Assert.False(childScale.IsActive);
        Assert.False(byComp.IsActive);
        Assert.False(byObject.IsActive);
        // Being dropped with its object is not a kill as far as OnKill is concerned.
        Assert.False(killCallback);
        // The tween was still stepped in the frame of the destruction, from 1 to 2, and not after
        // it.
        Assert.Equal(2f, go.Transform.LocalPosition.X);
        Assert.Equal(0, Tweens.TotalActive);
        Assert.Equal(0, errors);
    }

    /// <summary>
    /// An empty component that serves only as a tween target.
    /// </summary>
    sealed class Marker : Behaviour { }

    [Fact]
    public void Transform_tweens_move_rotate_and_scale()
    {
        using var host = new HeadlessHost(Quarter);
        var parent = new GameObject("p");
        // The offset makes world and local X differ: moving to world 14 means local 4, so halfway
        // is local 2.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var go = new GameObject("c", parent.Transform);
        var tr = go.Transform;
        tr.TweenMoveX(14f, 1f).SetEase(Ease.Linear);
        // Shares the position with the X move above; each writes only its own axis, so neither
        // undoes the other.
        tr.TweenLocalMoveY(8f, 1f).SetEase(Ease.Linear);
        tr.TweenLocalRotate(90f, 1f).SetEase(Ease.Linear);
        tr.TweenScale(new Vector3(3, 3, 1), 1f).SetEase(Ease.Linear);
        host.Frames(2);
        Assert.Equal(new Vector3(2, 4, 0), tr.LocalPosition);
        Assert.Equal(45f, tr.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), tr.LocalScale);
        Assert.True(Tweens.IsTweening(tr));
        host.Frames(2);
        Assert.Equal(new Vector3(14, 8, 0), tr.Position);
        Assert.False(Tweens.IsTweening(tr));

        // A punch swings away from the current scale and back, so it must end exactly where it
        // began, at (3, 3, 1).
        var punch = tr.TweenPunchScale(new Vector3(0.5f, 0.5f, 0), 1f);
        host.Frame();
        Assert.NotEqual(new Vector3(3, 3, 1), tr.LocalScale);
        host.Frames(3);
        Assert.Equal(new Vector3(3, 3, 1), tr.LocalScale);
        Assert.False(punch.IsActive);
    }
}

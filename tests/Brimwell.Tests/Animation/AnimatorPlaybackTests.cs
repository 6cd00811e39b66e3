/*
 * Checks how an animator's clock runs and what its clips do to objects. Most tests build a small
 * controller in code, attach it to an object and step a headless host by 0.125 s a frame, then
 * compare normalised time, transforms or the values handed to bound setters. The first update
 * enters the default state at time 0, so n frames after a start advance the clock by n − 1 steps.
 * Two tests also count allocated bytes, which is why the class belongs to a named collection.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Animation;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class AnimatorPlaybackTests
{
    /// <summary>
    /// The parameter multiplies the speed of the state, so its default of 1 lets the clock run
    /// normally until a test changes it.
    /// </summary>
    static (AnimatorController c, AnimatorState timer) TimerMachine(float clipLength = 1f)
    {
        var c = new AnimatorController();
        c.AddParameter("TimeMultiplier", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        var timer = c.AddLayer("Base Layer").StateMachine.AddState("Timer", new AnimationClip("timer", clipLength));
        timer.SpeedParameter = "TimeMultiplier";
        return (c, timer);
    }

    /// <summary>
    /// Four frames after entry are half a second, so the expected value is 0.5 × parameter × state
    /// speed × animator speed ÷ length. The last row gives 0.5 × 2 × 2 × 2 ÷ 4 = 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0.5f)]
    [InlineData(0f, 1f, 1f, 1f, 0f)]      // speed parameter 0 holds the time
    [InlineData(2f, 1f, 1f, 1f, 1f)]      // 2 doubles it
    [InlineData(1f, 0.5f, 1f, 1f, 0.25f)] // state speed
    [InlineData(1f, 1f, 2f, 1f, 1f)]      // animator speed
    [InlineData(1f, 1f, 1f, 2f, 0.25f)]   // a longer clip
    [InlineData(2f, 2f, 2f, 4f, 1f)]
    public void Normalised_time_advances_by_dt_times_the_speeds_over_the_length(float param, float stateSpeed, float animatorSpeed, float length, float afterHalfSecond)
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, timer) = TimerMachine(length);
        timer.Speed = stateSpeed;
        var a = Kit.Make(c);
        a.Speed = animatorSpeed;
        // Enters the state at 0 before the parameter changes, so the four frames that follow run
        // wholly at the new speed.
        host.Frame();
        a.SetFloat("TimeMultiplier", param);
        host.Frames(4);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(afterHalfSecond, info.NormalizedTime);
        Assert.Equal(param, info.SpeedMultiplier);
    }

    /// <summary>
    /// With the time scale at zero, scaled time stands still while four unscaled frames still add
    /// 0.5 of a one-second clip.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Unscaled_mode_runs_at_time_scale_zero_and_normal_mode_does_not(AnimatorUpdateMode mode, float expected)
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, _) = TimerMachine();
        var a = Kit.Make(c);
        a.UpdateMode = mode;
        // The entry frame comes before the time scale is set to zero, so both modes begin
        // measuring from 0.
        host.Frame();
        Time.timeScale = 0;
        host.Frames(4);
        Assert.Equal(expected, a.NTime());
    }

    [Fact]
    public void Normalised_time_grows_past_one_for_looping_and_finished_states()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, _) = TimerMachine();
        var loop = c.Layers[0].StateMachine.AddState("Spin", new AnimationClip("spin", 0.5f, loop: true));
        var a = Kit.Make(c);
        // Twelve steps after entry make 1.5 s in a one-second clip that does not loop; the clock
        // runs on although the clip has ended.
        host.Frames(13);
        Assert.Equal(1.5f, a.NTime());
        a.Play("Spin");
        // Six steps are 0.75 s, or 1.5 rounds of the half-second loop; normalised time keeps the
        // whole rounds and does not wrap.
        host.Frames(7);
        Assert.Equal(1.5f, a.NTime());
        Assert.True(a.GetCurrentAnimatorStateInfo(0).Loop);
    }

    /// <summary>
    /// A door with Panel below it and Hinge below Panel, so tracks reach the hinge by the path
    /// "Panel/Hinge".
    /// </summary>
    static GameObject DoorRig(out Transform panel, out Transform hinge)
    {
        var root = new GameObject("door");
        panel = new GameObject("Panel", root.Transform).Transform;
        hinge = new GameObject("Hinge", panel).Transform;
        return root;
    }

    [Fact]
    public void Clip_tracks_drive_children_by_path_and_named_setters()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var go = DoorRig(out var panel, out var hinge);
        // Transform and active tracks name a child by its path, and an empty path means the
        // animator's own object. The float, alpha and frame tracks name a setter instead, which
        // must be bound under the same name.
        var clip = new AnimationClip("Door_Open", 1f)
            .Add(AnimatedProperty.PositionX, "Panel", (0f, 0f), (1f, 8f))
            .Add(AnimatedProperty.PositionY, "Panel", (0f, 2f))
            .Add(AnimatedProperty.ScaleY, "Panel/Hinge", (0f, 1f), (0.5f, 3f))
            .Add(AnimatedProperty.Rotation, "", (0f, 0f), (1f, 90f))
            .Add(AnimatedProperty.Active, "Panel/Hinge", (0f, 1f), (0.75f, 0f))
            .Add(AnimatedProperty.Float, "fill", (0f, 1f), (1f, 0f))
            .Add(AnimatedProperty.Alpha, "fade", (0f, -1f), (1f, 3f))
            .Add(AnimatedProperty.SpriteFrame, "frame", (0f, 0f), (0.25f, 1f), (0.5f, 2f));
        var c = new AnimatorController();
        c.AddLayer("Base Layer").StateMachine.AddState("Door_Open", clip);
        var a = go.AddComponent<Animator>();
        // No correct sample gives −1, so a setter that was never called would show in the checks.
        float fill = -1, alpha = -1;
        int frame = -1;
        a.BindFloat("fill", v => fill = v);
        a.BindFloat("fade", v => alpha = v);
        a.BindInt("frame", v => frame = v);
        a.Controller = c;

        host.Frame(); // entered: sampled at 0
        Assert.Equal(new Vector3(0, 2, 0), panel.LocalPosition);
        Assert.Equal(0f, alpha); // clamped
        host.Frames(3); // 0.375 s
        // At 0.375 s, X is 8 × 0.375 = 3. The hinge's scale is three quarters of the way from 1 to
        // 3, so 2.5, and the rotation is 90 × 0.375 = 33.75.
        Assert.Equal(3f, panel.LocalPosition.X);
        Assert.Equal(2.5f, hinge.LocalScale.Y);
        Assert.Equal(33.75f, go.Transform.LocalRotation);
        Assert.Equal(0.625f, fill);
        // 0.375 lies between the keys at 0.25 and 0.5, so the earlier key's frame 1 holds.
        Assert.Equal(1, frame); // step, not blended
        Assert.True(hinge.GameObject.ActiveSelf);
        host.Frames(3); // 0.75 s
        // The active track switches exactly at its key, since 0.75 s is the first sample that
        // reaches it.
        Assert.False(hinge.GameObject.ActiveSelf);
        Assert.Equal(2, frame);
        host.Frames(4); // past the end: held at the last keys
        Assert.Equal(8f, panel.LocalPosition.X);
        // The last alpha key is 3, so the upper bound of 1 is applied as well as the lower one
        // seen at the start.
        Assert.Equal(1f, alpha);
        Assert.Equal(90f, go.Transform.LocalRotation);
    }

    [Fact]
    public void Looping_clip_wraps_and_a_state_shows_its_end_pose_before_leaving()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var go = DoorRig(out var panel, out _);
        var c = new AnimatorController();
        var m = c.AddLayer("Base Layer").StateMachine;
        var shake = m.AddState("Shake", new AnimationClip("shake", 0.5f, loop: true).Add(AnimatedProperty.PositionX, "Panel", (0f, 0f), (0.5f, 4f)));
        var open = m.AddState("Open", new AnimationClip("open", 0.5f).Add(AnimatedProperty.PositionY, "Panel", (0f, 0f), (0.5f, 6f)));
        // With no conditions and no exit time given, the state leaves when its clip has played
        // once.
        open.AddTransition(m.AddState("Idle"));
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        host.Frames(6); // 0.625 s: 0.125 into the second loop
        // The loop moves X from 0 to 4 over 0.5 s, so 0.125 s into a round gives 1.
        Assert.Equal(1f, panel.LocalPosition.X);
        a.Play("Open");
        host.Frames(5); // reaches the exit time: leaves for Idle in the same update
        Assert.Equal("Base Layer.Idle", a.State());
        // Leaving does not skip the last sample: Y has reached its final key value of 6, and Idle,
        // having no clip, leaves it there.
        Assert.Equal(6f, panel.LocalPosition.Y);
    }

    /// <summary>
    /// A track that finds no target is left out with a warning, while the other tracks of the same
    /// clip still apply.
    /// </summary>
    [Fact]
    public void Missing_child_or_setter_warns_once_and_the_rest_still_plays()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var sink = new MemoryLogSink();
        // Sinks are registered globally, so the finally block removes this one even when an
        // assertion fails.
        Log.AddSink(sink);
        try
        {
            var go = DoorRig(out var panel, out _);
            var clip = new AnimationClip("c", 1f)
                .Add(AnimatedProperty.PositionX, "Nope/Panel", (0f, 5f))
                .Add(AnimatedProperty.Float, "unbound", (0f, 5f))
                .Add(AnimatedProperty.PositionX, "Panel", (0f, 7f));
            var c = new AnimatorController();
            c.AddLayer("Base Layer").StateMachine.AddState("S", clip);
            var a = go.AddComponent<Animator>();
            a.Controller = c;
            host.Frames(5);
            Assert.Equal(7f, panel.LocalPosition.X);
            // One warning for the missing child and one for the unbound setter; five frames of
            // playing must not repeat them.
            Assert.Equal(2, sink.Count(LogLevel.Warning));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Switching off resets the state and parameters at once and calls no exit. A trigger set while
    /// off survives until the animator runs again.
    /// </summary>
    [Fact]
    public void Inactive_animator_stands_still_and_restarts_in_the_default_state_with_default_parameters()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, rec) = Kit.Abc();
        c.AddParameter("Flag", AnimatorControllerParameterType.Bool).DefaultBool = true;
        var a = Kit.Make(c);
        host.Frame();
        a.SetTrigger("Go");
        a.SetBool("Flag", false);
        // The first frame switches to B and two more move its clock, so the later reset starts
        // from a time above zero.
        host.Frames(3);
        Assert.Equal("Base Layer.B", a.State());
        float before = a.NTime();

        a.GameObject.SetActive(false);
        // Read without a frame in between: the reset belongs to the switching off, not to the next
        // update.
        Assert.Equal("Base Layer.A", a.State());
        Assert.True(a.GetBool("Flag"));
        a.SetTrigger("Go"); // set while off: kept for when it runs again
        host.Frames(3);
        // The frames spent switched off add no calls.
        Assert.Equal(new[] { "+A", "-A", "+B" }, rec.Calls); // no exit when switched off

        a.GameObject.SetActive(true);
        host.Frame();
        Assert.Equal("Base Layer.B", a.State()); // entered A again, then took the kept trigger
        Assert.Equal(new[] { "+A", "-A", "+B", "+A", "-A", "+B" }, rec.Calls);
        Assert.True(before > 0);

        a.Enabled = false; // a disabled component behaves the same
        host.Frames(2);
        Assert.Equal("Base Layer.A", a.State());
        Assert.Equal(0f, a.NTime());
    }

    /// <summary>
    /// Layers are applied in order. Both write Panel's X, and the second layer's −1 replaces the
    /// first one's 2, while Y stays 1 because only the first layer drives it.
    /// </summary>
    [Fact]
    public void Layers_play_side_by_side_and_later_layers_win()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var go = DoorRig(out var panel, out _);
        var c = new AnimatorController();
        c.AddLayer("Base Layer").StateMachine.AddState("Move", new AnimationClip("m", 1f).Add(AnimatedProperty.PositionX, "Panel", (0f, 0f), (1f, 8f)).Add(AnimatedProperty.PositionY, "Panel", (0f, 1f)));
        c.AddLayer("Shake").StateMachine.AddState("Jitter", new AnimationClip("j", 1f).Add(AnimatedProperty.PositionX, "Panel", (0f, -1f)));
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        host.Frames(3);
        Assert.Equal(new Vector3(-1, 1, 0), panel.LocalPosition);
        Assert.Equal("Shake.Jitter", a.State(1));
        Assert.Equal("Shake", a.GetLayerName(1));
        // Naming a time enters the current state again, and only on layer 1; layer 0 goes on to
        // its third step, 0.375.
        a.Play("Jitter", 1, 0.5f);
        host.Frame();
        Assert.Equal(0.5f, a.NTime(1));
        Assert.Equal(0.375f, a.NTime(0));
    }

    /// <summary>
    /// Runs conditions, tracks, setters and a behaviour for 200 frames and expects no bytes
    /// allocated on this thread.
    /// </summary>
    [Fact]
    public void Steady_state_update_allocates_nothing()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var go = DoorRig(out _, out _);
        var c = new AnimatorController();
        c.AddParameter("TimeMultiplier", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        c.AddParameter("Never", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Level", AnimatorControllerParameterType.Int);
        var m = c.AddLayer("Base Layer").StateMachine;
        var clip = new AnimationClip("loop", 0.5f, loop: true)
            .Add(AnimatedProperty.PositionX, "Panel", (0f, 0f), (0.25f, 3f), (0.5f, 0f))
            .Add(AnimatedProperty.Rotation, "Panel/Hinge", (0f, 0f), (0.5f, 360f))
            .Add(AnimatedProperty.Float, "fill", (0f, 0f), (0.5f, 1f))
            .Add(AnimatedProperty.SpriteFrame, "frame", (0f, 0f), (0.25f, 1f));
        var s = m.AddState("Loop", clip);
        s.SpeedParameter = "TimeMultiplier";
        s.Behaviours.Add(new Recording());
        // These transitions are tested but cannot fire: the trigger is never set, and Level stays
        // between 0 and 3, so it is neither above 5 nor equal to 99.
        s.AddTransition(m.AddState("Other")).AddCondition(AnimatorConditionMode.If, "Never");
        s.AddTransition(m.AddState("Third")).WithExitTime(0.5f).AddCondition(AnimatorConditionMode.Greater, "Level", 5);
        m.AnyStateTransitions.Add(new AnimatorTransition { Destination = m.States[1] }.AddCondition(AnimatorConditionMode.Equals, "Level", 99));
        var a = go.AddComponent<Animator>();
        float sink = 0;
        a.BindFloat("fill", v => sink += v);
        a.BindInt("frame", v => sink += v);
        a.Controller = c;
        // Hashed ahead, so the measured loop goes through the setter that takes a hash while Level
        // is still set by name.
        int hash = Animator.StringToHash("TimeMultiplier");
        host.Frames(30); // warm up: bindings, system, JIT

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // The speed alternates between 1 and 2, so parameters really change while the bytes
            // are counted.
            a.SetFloat(hash, 1f + (i & 1));
            a.SetInteger("Level", i & 3);
            host.Frame();
            if (!a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Loop")) throw new Exception("left the loop");
        }
        // The count is taken before the assertions, so their own allocations stay out of it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Proves that the bound setters were called; a clip that was not applied would also
        // allocate nothing.
        Assert.True(sink > 0);
    }
    /// <summary>
    /// Entering a state for the first time must cost no allocation, because its targets were bound
    /// in the first update. If a child has been replaced since, the entry has to find the new one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_states_first_entry_binds_nothing_unless_its_child_was_replaced_since_the_first_update(bool replaced)
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var m = c.AddLayer("Base Layer").StateMachine;
        // Idle drives only Other, so Panel's X stays 0 until Slide is entered.
        var idle = m.AddState("Idle", new AnimationClip("idle", 1f).Add(AnimatedProperty.PositionY, "Other", (0f, 0f), (1f, 0f)));
        var slide = m.AddState("Slide", new AnimationClip("slide", 1f).Add(AnimatedProperty.PositionX, "Panel", (0f, 2f), (1f, 4f)));
        idle.AddTransition(slide).AddCondition(AnimatorConditionMode.If, "Go");
        var a = Kit.Make(c);
        // The children are added after the animator is made but before its first update, in time
        // for the binding.
        var first = new GameObject("Panel", a.Transform);
        new GameObject("Other", a.Transform);
        host.Frames(3); // the first update binds every state ahead
        var panel = first;
        if (replaced)
        {
            // The old panel is detached and renamed, so the path "Panel" can lead only to its
            // successor.
            first.Transform.SetParent(null);
            first.Name = "Gone";
            panel = new GameObject("Panel", a.Transform);
        }

        // Counting starts after the replacement, so making the new object is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        a.SetTrigger("Go");
        host.Frame();
        long entering = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("Base Layer.Slide", a.State());
        // Slide's first key is 2 and the state has just been entered, so whichever panel is
        // current stands at exactly 2.
        Assert.Equal(2f, panel.Transform.LocalPosition.X);
        // The old object must not be written to any more. Bytes are checked only when nothing was
        // replaced, since binding anew may allocate.
        if (replaced) Assert.Equal(0f, first.Transform.LocalPosition.X);
        else Assert.Equal(0, entering);
    }
}

/*
 * Pins down the rules by which an animator changes state: triggers and conditions, exit times,
 * nested machines, direct plays, callbacks and error handling. Each test builds a controller,
 * attaches it to an animator and steps a headless host by 0.125 s a frame, then compares the
 * state's path or the calls logged by Recording behaviours, "+" for an entry and "-" for an exit.
 * In the common fixture, A leads to B on "Go" and B to C on "Other". Parameters are set between
 * frames and take effect at the next update, which may pass through several states.
 */
using Xunit;

namespace Brimwell.Tests.Animation;

public class AnimatorStateMachineTests
{
    [Fact]
    public void Trigger_is_consumed_by_the_one_transition_that_uses_it()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, _) = Kit.Abc();
        // B leads back to A on the same trigger: a trigger that was not consumed would bounce.
        c.Layers[0].StateMachine.States[1].AddTransition(c.Layers[0].StateMachine.States[0]).AddCondition(AnimatorConditionMode.If, "Go");
        var a = Kit.Make(c);
        host.Frame();
        a.SetTrigger("Go");
        host.Frame();
        Assert.Equal("Base Layer.B", a.State());
        Assert.False(a.GetBool("Go"));
        // Further frames would show a trigger that had only seemed to be consumed.
        host.Frames(3);
        Assert.Equal("Base Layer.B", a.State());
    }

    /// <summary>
    /// A trigger has no time limit: it waits through states that ignore it until a transition takes
    /// it or it is reset.
    /// </summary>
    [Fact]
    public void Unused_trigger_stays_set_until_a_later_transition_uses_it_and_ResetTrigger_clears_it()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, rec) = Kit.Abc();
        var a = Kit.Make(c);
        host.Frame();
        a.SetTrigger("Other"); // A has no use for it
        host.Frames(3);
        Assert.Equal("Base Layer.A", a.State());
        Assert.True(a.GetBool("Other"));
        a.SetTrigger("Go");
        host.Frame(); // A → B → C in one update, the kept trigger carrying the second hop
        Assert.Equal("Base Layer.C", a.State());
        Assert.False(a.GetBool("Other"));
        Assert.Equal(new[] { "+A", "-A", "+B", "-B", "+C" }, rec.Calls);

        var (c2, _) = Kit.Abc();
        var b = Kit.Make(c2);
        host.Frame();
        b.SetTrigger("Other");
        // Reset before any update, so B finds no trigger to move on with, unlike the first
        // animator, which went on to C.
        b.ResetTrigger("Other");
        // The hash of a name sets the same parameter as the name itself.
        b.SetTrigger(Animator.StringToHash("Go"));
        host.Frame();
        Assert.Equal("Base Layer.B", b.State());
    }

    /// <summary>
    /// One condition at a time, from A to B. Greater and Less are strict: a value equal to the
    /// threshold does not switch.
    /// </summary>
    [Theory]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 3f, 2f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 2f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 3f, 3f, false)]
    public void Conditions_on_bools_floats_and_ints(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, float value, bool switches)
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        c.AddParameter("P", type);
        var m = c.AddLayer("Base Layer").StateMachine;
        m.AddState("A").AddTransition(m.AddState("B")).AddCondition(mode, "P", threshold);
        var a = Kit.Make(c);
        // The setter must suit the declared type, since a mismatched one only warns and changes
        // nothing.
        switch (type)
        {
            case AnimatorControllerParameterType.Bool: a.SetBool("P", value != 0); break;
            case AnimatorControllerParameterType.Float: a.SetFloat("P", value); break;
            default: a.SetInteger("P", (int)value); break;
        }
        host.Frames(2);
        Assert.Equal(switches ? "Base Layer.B" : "Base Layer.A", a.State());
    }

    /// <summary>
    /// Go alone is not enough while Ready is false. The trigger must survive the failed attempt, or
    /// setting Ready later could not complete the transition.
    /// </summary>
    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        c.AddParameter("Ready", AnimatorControllerParameterType.Bool);
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var m = c.AddLayer("Base Layer").StateMachine;
        m.AddState("A").AddTransition(m.AddState("B")).AddCondition(AnimatorConditionMode.If, "Ready").AddCondition(AnimatorConditionMode.If, "Go");
        var a = Kit.Make(c);
        host.Frame();
        a.SetTrigger("Go");
        host.Frames(2);
        Assert.Equal("Base Layer.A", a.State());
        Assert.True(a.GetBool("Go")); // not consumed: the transition did not fire
        a.SetBool("Ready", true);
        host.Frame();
        Assert.Equal("Base Layer.B", a.State());
        Assert.False(a.GetBool("Go"));
    }

    /// <summary>
    /// A one-second clip needs eight steps after entry: seven give 0.875, and the eighth reaches 1
    /// and switches in that same frame.
    /// </summary>
    [Fact]
    public void Exit_time_transition_fires_in_the_update_that_reaches_it()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        var m = c.AddLayer("Base Layer").StateMachine;
        var door = m.AddState("Door_Open", new AnimationClip("door", 1f));
        door.AddTransition(m.AddState("NewGame")); // no conditions: waits for exit time 1
        var a = Kit.Make(c);
        host.Frame(); // entered at 0
        host.Frames(7);
        Assert.Equal("Base Layer.Door_Open", a.State());
        Assert.Equal(0.875f, a.NTime());
        host.Frame();
        Assert.Equal("Base Layer.NewGame", a.State());
        // The new state starts at 0 and has not been advanced in the update that entered it.
        Assert.Equal(0f, a.NTime());
    }

    /// <summary>
    /// An exit time below 1 is a point in each loop, not a threshold passed once. Setting Go at
    /// 1.125 must therefore wait for 1.75, the 0.75 point of the second round.
    /// </summary>
    [Fact]
    public void Exit_time_below_one_comes_round_every_loop_of_a_looping_state()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorControllerParameterType.Bool);
        var m = c.AddLayer("Base Layer").StateMachine;
        var loop = m.AddState("Loop", new AnimationClip("loop", 1f, loop: true));
        loop.AddTransition(m.AddState("Out")).WithExitTime(0.75f).AddCondition(AnimatorConditionMode.If, "Go");
        var a = Kit.Make(c);
        host.Frame();
        host.Frames(9); // normalised 1.125: past the first exit point with Go off
        Assert.Equal(1.125f, a.NTime());
        a.SetBool("Go", true);
        host.Frames(4); // 1.625: not yet at the second loop's exit point
        Assert.Equal("Base Layer.Loop", a.State());
        host.Frame(); // 1.75
        Assert.Equal("Base Layer.Out", a.State());
    }

    /// <summary>
    /// A state without a clip has length 0, so its clock cannot be divided by a length and counts
    /// seconds: an exit time of 2 means 16 steps, and 15 give 1.875.
    /// </summary>
    [Fact]
    public void Empty_state_counts_normalised_time_in_seconds()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        var m = c.AddLayer("Base Layer").StateMachine;
        m.AddState("Wait").AddTransition(m.AddState("Done")).WithExitTime(2f);
        var a = Kit.Make(c);
        host.Frame();
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).Length);
        host.Frames(15);
        Assert.Equal(1.875f, a.NTime());
        host.Frame();
        Assert.Equal("Base Layer.Done", a.State());
    }

    /// <summary>
    /// A menu, a machine with another nested inside it, and a GameOver state beside them, for the
    /// tests of playing by name. GameOver gets no recorder, so the log shows only moves into and
    /// out of the other three.
    /// </summary>
    static AnimatorController Flow(Recording rec)
    {
        var c = new AnimatorController();
        c.AddParameter("Restart", AnimatorControllerParameterType.Trigger);
        c.AddParameter("LevelPlay", AnimatorControllerParameterType.Trigger);
        var root = c.AddLayer("Base Layer").StateMachine;
        var menu = root.AddState("MainMenu");
        var play = root.AddStateMachine("PlayMode");
        var inner = play.AddStateMachine("Intro"); // PlayMode has no state of its own before LevelStart…
        var start = inner.AddState("LevelStart");
        var run = play.AddState("Play");
        play.DefaultState = null;
        menu.AddTransition(play).AddCondition(AnimatorConditionMode.If, "Restart");
        start.AddTransition(run).AddCondition(AnimatorConditionMode.If, "LevelPlay");
        root.AddState("GameOver");
        foreach (var s in new[] { menu, start, run }) s.Behaviours.Add(rec);
        return c;
    }

    /// <summary>
    /// A transition that names a machine goes down until it finds a state: to the machine's
    /// default, to its own first state, or, if it has no states, on into the machine inside it.
    /// </summary>
    [Theory]
    [InlineData(false, "Base Layer.PlayMode.Intro.LevelStart")]
    [InlineData(true, "Base Layer.PlayMode.Play")]
    public void Entering_a_sub_machine_lands_on_its_default_state_recursively(bool playModeDefaultsToPlay, string expected)
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        c.AddParameter("Restart", AnimatorControllerParameterType.Trigger);
        var root = c.AddLayer("Base Layer").StateMachine;
        var menu = root.AddState("MainMenu");
        var playMode = root.AddStateMachine("PlayMode");
        var intro = playMode.AddStateMachine("Intro");
        intro.AddState("Announce");
        // LevelStart is added second, so landing there shows that the chosen default counts and
        // not the order of adding.
        intro.DefaultState = intro.AddState("LevelStart");
        var play = playMode.AddState("Play");
        // Without a default, a machine's own first state is its entry, so take Play out of the way.
        if (playModeDefaultsToPlay) playMode.DefaultState = play; else playMode.States.Clear();
        menu.AddTransition(playMode).AddCondition(AnimatorConditionMode.If, "Restart");
        var a = Kit.Make(c);
        host.Frame();
        a.SetTrigger("Restart");
        host.Frame();
        Assert.Equal(expected, a.State());
    }

    /// <summary>
    /// A state is known by its short name, its path below the layer and its full path. A path that
    /// leaves out the machine in between does not match, and neither does the machine's own name.
    /// </summary>
    [Fact]
    public void State_info_answers_to_short_name_sub_path_full_path_hashes_and_tag()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        var play = c.AddLayer("Base Layer").StateMachine.AddStateMachine("PlayMode").AddState("Play", new AnimationClip("p", 2f, loop: true));
        play.Tag = "InGame";
        play.Speed = 0.5f;
        var a = Kit.Make(c);
        host.Frame();
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Play"));
        Assert.True(info.IsName("PlayMode.Play"));
        Assert.True(info.IsName("Base Layer.PlayMode.Play"));
        Assert.False(info.IsName("Base Layer.Play"));
        Assert.False(info.IsName("PlayMode"));
        Assert.Equal(Animator.StringToHash("Base Layer.PlayMode.Play"), info.FullPathHash);
        Assert.Equal(Animator.StringToHash("Play"), info.ShortNameHash);
        Assert.True(info.IsTag("InGame"));
        // Length is the clip's own two seconds; the speed of 0.5 is reported beside it and does
        // not stretch it.
        Assert.Equal(2f, info.Length);
        Assert.Equal(0.5f, info.Speed);
        Assert.True(info.Loop);
        Assert.Equal(1, a.LayerCount);
        Assert.Equal("Base Layer", a.GetLayerName(0));
    }

    /// <summary>
    /// The hash is the same in each run, unlike .NET's string.GetHashCode, so it can be stored or
    /// compared. Empty text gives the starting value of FNV-1a, and "a" gives the result of one
    /// round.
    /// </summary>
    [Fact]
    public void StringToHash_is_fixed_FNV1a()
    {
        // Both constants exceed the range of int, so unchecked keeps their bits as a negative
        // number.
        Assert.Equal(unchecked((int)2166136261), Animator.StringToHash(""));
        Assert.Equal(unchecked((int)0xE40C292C), Animator.StringToHash("a"));
        // Names that differ only in case are different names.
        Assert.NotEqual(Animator.StringToHash("Play"), Animator.StringToHash("play"));
    }

    /// <summary>
    /// The same call accepts a short name, a path below the layer or a full path. It only places a
    /// request, which the next update carries out.
    /// </summary>
    [Theory]
    [InlineData("GameOver")]
    [InlineData("Base Layer.GameOver")]
    [InlineData("PlayMode.Play")]
    [InlineData("Base Layer.PlayMode.Play")]
    [InlineData("Play")]
    public void Play_by_name_or_path_switches_at_the_next_update(string target)
    {
        using var host = new HeadlessHost(Kit.Dt);
        var rec = new Recording();
        var a = Kit.Make(Flow(rec));
        host.Frame();
        a.Play(target);
        Assert.Equal("Base Layer.MainMenu", a.State()); // not before the animator's update
        host.Frame();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(target));
        // Entry 0 is the menu's first entry, so entry 1 shows that the menu was properly left.
        Assert.Equal("-MainMenu", rec.Calls[1]);
    }

    /// <summary>
    /// Without a time, playing the current state changes nothing; with one, the state is left and
    /// entered again at that time.
    /// </summary>
    [Fact]
    public void Play_at_a_normalised_time_by_hash_and_the_rules_for_the_current_state()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, rec) = Kit.Abc();
        var a = Kit.Make(c);
        host.Frame();
        a.Play(Animator.StringToHash("Base Layer.B"), 0, 0.5f);
        host.Frame();
        Assert.Equal("Base Layer.B", a.State());
        // The requested time is where the state starts, and the entry frame adds nothing to it.
        Assert.Equal(0.5f, a.NTime());
        host.Frame();
        Assert.Equal(0.625f, a.NTime());

        a.Play("B"); // same state, no time: nothing happens
        host.Frame();
        // One ordinary step from 0.625, so the request neither restarted the state nor held it
        // back.
        Assert.Equal(0.75f, a.NTime());
        Assert.Equal(new[] { "+A", "-A", "+B" }, rec.Calls);

        a.Play("B", 0, 0f); // same state with a time: entered again
        host.Frame();
        Assert.Equal(0f, a.NTime());
        Assert.Equal(new[] { "+A", "-A", "+B", "-B", "+B" }, rec.Calls);

        a.Play("Nowhere"); // logged and ignored
        host.Frame();
        // An unknown name throws nothing and leaves the current state in place.
        Assert.Equal("Base Layer.B", a.State());
    }

    /// <summary>
    /// The request is taken before the default state is entered, so A appears nowhere in the log,
    /// not even with an exit.
    /// </summary>
    [Fact]
    public void Play_before_the_first_update_replaces_the_default_state()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, rec) = Kit.Abc();
        var a = Kit.Make(c);
        a.Play("C", 0, 0.25f);
        host.Frame();
        Assert.Equal("Base Layer.C", a.State());
        Assert.Equal(0.25f, a.NTime());
        Assert.Equal(new[] { "+C" }, rec.Calls);
    }

    /// <summary>
    /// First a chain that ends by itself in one update, then two states that hand over for ever,
    /// which only the limit on hops per update stops.
    /// </summary>
    [Fact]
    public void A_chain_of_switches_runs_exit_then_enter_in_one_update_and_is_bounded()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        c.AddParameter("Next", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Start", AnimatorControllerParameterType.Trigger);
        var m = c.AddLayer("Base Layer").StateMachine;
        var rec = new Recording();
        var idle = m.AddState("Idle");
        var door = m.AddState("Door_Open");
        var setup = m.AddState("NewGame");
        var level = m.AddState("LevelStart");
        idle.AddTransition(door).AddCondition(AnimatorConditionMode.If, "Start");
        // An exit time of 0 is reached on entry, so the door is passed through in the same update.
        door.AddTransition(setup).WithExitTime(0f);
        // Sets "Next" on entry, which the transition on the next line needs to go on without
        // another frame.
        setup.Behaviours.Add(new TriggerOnEnter { Trigger = "Next" });
        setup.AddTransition(level).AddCondition(AnimatorConditionMode.If, "Next");
        // Two states that hand over to each other at once, for ever.
        var ping = m.AddState("Ping");
        var pong = m.AddState("Pong");
        ping.AddTransition(pong).WithExitTime(0f);
        pong.AddTransition(ping).WithExitTime(0f);
        // Inserted in front, so NewGame's entry is logged before its other behaviour sets the
        // trigger.
        foreach (var s in m.States) s.Behaviours.Insert(0, rec);

        var a = Kit.Make(c);
        host.Frame();
        a.SetTrigger("Start");
        host.Frame();
        Assert.Equal("Base Layer.LevelStart", a.State());
        Assert.Equal(new[] { "+Idle", "-Idle", "+Door_Open", "-Door_Open", "+NewGame", "-NewGame", "+LevelStart" }, rec.Calls);

        // The animator's copies write to this same list, so clearing it here gives the counts
        // below a fresh start.
        rec.Calls.Clear();
        a.Play("Ping");
        host.Frame(); // the Play (exit and enter), then the hop limit
        // Each switch logs two calls, an exit and an entry: one pair for the Play and one pair for
        // each permitted hop.
        Assert.Equal(2 + 2 * Animator.MaxHopsPerUpdate, rec.Calls.Count);
        host.Frame(); // the machine keeps going frame after frame
        // The next update gets a full allowance of hops again, which adds another 2 × the limit.
        Assert.Equal(2 + 4 * Animator.MaxHopsPerUpdate, rec.Calls.Count);
    }

    /// <summary>
    /// For each step the behaviour is called first and the event second, and the exit is finished
    /// before the next state's entry begins.
    /// </summary>
    [Fact]
    public void Entered_and_exited_events_follow_the_behaviours()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, rec) = Kit.Abc();
        var a = Kit.Make(c);
        // Subscribed before the first update, so the entry into the default state is reported too.
        a.StateEntered += (layer, info) => rec.Calls.Add($"entered {layer} {info.FullPath}");
        a.StateExited += (layer, info) => rec.Calls.Add($"exited {layer} {info.FullPath}");
        host.Frame();
        a.SetTrigger("Go");
        host.Frame();
        Assert.Equal(new[] { "+A", "entered 0 Base Layer.A", "-A", "exited 0 Base Layer.A", "+B", "entered 0 Base Layer.B" }, rec.Calls);
    }

    /// <summary>
    /// The frame that enters a state does not update it, so four frames make three updates.
    /// </summary>
    [Fact]
    public void OnStateUpdate_runs_in_the_updates_after_the_entry()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, rec) = Kit.Abc();
        var a = Kit.Make(c);
        host.Frames(4);
        Assert.Equal(3, a.GetBehaviour<Recording>().Updates);
    }

    /// <summary>
    /// With both triggers set, the any-state transition goes before A's own and leaves Go unused.
    /// It does not fire again while its destination is current, unless that is allowed.
    /// </summary>
    [Fact]
    public void Any_state_transitions_come_first_and_skip_their_own_destination_unless_allowed()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, rec) = Kit.Abc();
        c.AddParameter("GameOver", AnimatorControllerParameterType.Trigger);
        var m = c.Layers[0].StateMachine;
        var over = m.AddState("GameOver");
        over.Behaviours.Add(rec);
        m.AddAnyStateTransition(over).AddCondition(AnimatorConditionMode.If, "GameOver");
        var a = Kit.Make(c);
        host.Frame();
        a.SetTrigger("GameOver");
        a.SetTrigger("Go");
        host.Frame();
        Assert.Equal("Base Layer.GameOver", a.State());
        Assert.True(a.GetBool("Go"));
        a.SetTrigger("GameOver");
        host.Frame();
        // No second exit and entry: the trigger set in GameOver had no transition to take it.
        Assert.Equal(new[] { "+A", "-A", "+GameOver" }, rec.Calls);
        Assert.True(a.GetBool("GameOver")); // not for the current state

        m.AnyStateTransitions[0].CanTransitionToSelf = true;
        // The second animator is made after the switch is turned on, so it starts out with the new
        // rule.
        var b = Kit.Make(c, "b");
        rec.Calls.Clear();
        b.Play("GameOver");
        host.Frame();
        b.SetTrigger("GameOver");
        host.Frame();
        // The first entry comes from the Play; the exit and entry after it are the state handing
        // over to itself.
        Assert.Equal(new[] { "+GameOver", "-GameOver", "+GameOver" }, rec.Calls);
    }

    /// <summary>
    /// An exit from inside a nested machine goes to the entry of the whole layer, MainMenu, and not
    /// to the start of PlayMode.
    /// </summary>
    [Fact]
    public void Exit_transition_returns_to_the_layer_entry()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var root = c.AddLayer("Base Layer").StateMachine;
        root.AddState("MainMenu");
        var end = root.AddStateMachine("PlayMode").AddState("LevelEnd", new AnimationClip("end", 0.5f));
        end.AddExitTransition();
        var a = Kit.Make(c);
        a.Play("PlayMode.LevelEnd");
        // One entry frame and three steps reach 0.375 of 0.5 s; the next frame completes the clip
        // and leaves.
        host.Frames(4);
        Assert.Equal("Base Layer.PlayMode.LevelEnd", a.State());
        host.Frame();
        Assert.Equal("Base Layer.MainMenu", a.State());
    }

    /// <summary>
    /// The behaviour in the controller is only a template. Each animator gets its own copies, so
    /// counters kept in one do not mix with another's.
    /// </summary>
    [Fact]
    public void Behaviours_are_copied_per_animator()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var (c, template) = Kit.Abc();
        var a = Kit.Make(c, "a");
        var b = Kit.Make(c, "b");
        host.Frames(3);
        var ra = a.GetBehaviour<Recording>();
        var rb = b.GetBehaviour<Recording>();
        Assert.NotSame(ra, rb);
        Assert.NotSame(template, ra);
        // The same template was added to three states, and each of them has its own copy.
        Assert.Equal(3, a.GetBehaviours<Recording>().Length); // one per state
        // GetBehaviour returns the copy of A, the current state: entered in the first frame and
        // updated in the two after it.
        Assert.Equal(2, ra.Updates);
        Assert.Equal(0, template.Updates);
    }

    /// <summary>
    /// One failing callback must neither undo the switch nor keep the next behaviour from running.
    /// </summary>
    [Fact]
    public void Behaviour_exception_is_logged_and_the_machine_carries_on()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var (c, rec) = Kit.Abc();
            // Placed before the recorder in B, so the recorder's "+B" proves that the calls went
            // on after the exception.
            c.Layers[0].StateMachine.States[1].Behaviours.Insert(0, new Throwing());
            var a = Kit.Make(c);
            host.Frame();
            a.SetTrigger("Go");
            host.Frame();
            Assert.Equal(1, sink.Count(LogLevel.Error, "broken behaviour"));
            Assert.Equal("Base Layer.B", a.State());
            Assert.Equal("+B", rec.Calls[^1]); // the behaviour after the broken one still ran
            // A further switch shows that the machine still works afterwards and is not merely
            // standing in B.
            a.SetTrigger("Other");
            host.Frame();
            Assert.Equal("Base Layer.C", a.State());
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Setting a parameter that does not exist, or one of another type, gives one warning each and
    /// throws nothing.
    /// </summary>
    [Fact]
    public void Unknown_or_mistyped_parameters_warn_and_change_nothing()
    {
        using var host = new HeadlessHost(Kit.Dt);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var (c, _) = Kit.Abc();
            var a = Kit.Make(c);
            a.SetTrigger("Missing");
            a.SetFloat("Go", 1f);
            host.Frames(2);
            // Go is a trigger, so setting it as a float must not fire it; otherwise the animator
            // would be in B by now.
            Assert.Equal("Base Layer.A", a.State());
            Assert.Equal(2, sink.Count(LogLevel.Warning));
        }
        finally { Log.RemoveSink(sink); }
    }
}

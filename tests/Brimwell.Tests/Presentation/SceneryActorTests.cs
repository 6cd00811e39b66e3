/*
 * Checks the scenery components one by one on the headless engine: parallax, mouse gyroscope,
 * shaman, ladybug, guide, tint, balloon and particles. The tests wire small objects by hand, let
 * frames pass so that the components start, then send a message, an input or a direct call and
 * advance the host's clock. Results are read from transforms, colours, state flags and the
 * recorded sounds. Several components raise static events, which outlive a test, so those
 * listeners are removed in finally blocks.
 */
using System.Numerics;
using Brimwell.Board;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Xunit;
using Brimwell.Input;

namespace Brimwell.Tests.Presentation;

/// <summary>A gyroscope whose rate the test sets.</summary>
sealed class FixedGyroscope : IGyroscope
{
    public bool Supported => true;
    public bool Enabled { get; set; }
    public Vector3 Rate;
    /// <summary>
    /// Reads zero until someone sets Enabled. The tests leave that to Parallax, so a wall that
    /// moves also shows that the sensor was switched on.
    /// </summary>
    public Vector3 RotationRateUnbiased => Enabled ? Rate : Vector3.Zero;
}

public class ParallaxTests : PresentationTest
{
    readonly FixedGyroscope _gyro = new();

    /// <summary>
    /// Wall starts at the origin and Jungle away from it, so a jump to zero would show on Jungle.
    /// The four limits differ from one another, which exposes a swapped axis or side.
    /// </summary>
    Parallax Make()
    {
        var wall = new GameObject("Wall");
        var jungle = new GameObject("Jungle");
        jungle.Transform.Position = new Vector3(1, 2, 5);
        var p = new GameObject("Parallax").AddComponent<Parallax>();
        p.Wall = wall.Transform;
        p.Jungle = jungle.Transform;
        p.gyroscope = _gyro;
        p.wallSpeed = new Vector3(1, 1, 0);
        // The minimum is a distance below the start, given as a positive number: with the wall
        // starting at 0, x may run from -0.5 to 1 and y from -0.25 to 0.75.
        p.wallMinValues = new Vector2(0.5f, 0.25f);
        p.wallMaxValues = new Vector2(1f, 0.75f);
        return p;
    }

    [Fact]
    public void With_the_preference_off_the_background_never_moves()
    {
        var p = Make();
        // A rate that would move the wall at once if the tilt ran, so the unchanged positions
        // below come from the preference alone.
        _gyro.Rate = new Vector3(3, 3, 0);
        Host.Seconds(1);
        Assert.Equal((Vector3.Zero, new Vector3(1, 2, 5)), (p.Wall.Position, p.Jungle.Position));
        Assert.False(p.IsTilting);
    }

    [Fact]
    public void The_ParallaxActivated_message_starts_and_stops_the_tilt_without_a_restart()
    {
        var p = Make();
        // Lets the component start with the preference still off, so that the tilt below can only
        // come from the message.
        Host.Frame();
        _gyro.Rate = new Vector3(0.1f, 0.1f, 0);
        GamePreferences.ParallaxActive = true;
        EventManager<bool>.TriggerEvent(GUIMessage.ParallaxActivated, true);
        Host.Seconds(0.5f);
        var moved = p.Wall.Position;
        Assert.True(moved.X > 0 && moved.Y > 0 && moved.Z == 0);
        Assert.NotEqual(new Vector3(1, 2, 5), p.Jungle.Position);

        // The preference stays true here, so it is the message's argument that ends the tilt. The
        // wall then keeps the place it had reached and does not go back to its start.
        EventManager<bool>.TriggerEvent(GUIMessage.ParallaxActivated, false);
        Host.Seconds(0.5f);
        Assert.Equal(moved, p.Wall.Position);
    }

    [Theory]
    [InlineData(50f, 50f, 1f, 0.75f)]     // tilted hard one way: start + the max limits
    [InlineData(-50f, -50f, -0.5f, -0.25f)] // and the other: start − the min limits
    public void Tilting_beyond_the_limits_stops_at_start_plus_or_minus_the_limit(float rx, float ry, float x, float y)
    {
        // Set before the object is built, so the tilt begins at its start without a message.
        GamePreferences.ParallaxActive = true;
        var p = Make();
        _gyro.Rate = new Vector3(rx, ry, 0);
        // Two seconds at this rate go far past the limits. The comparison below is exact because
        // the position is held at the limit itself.
        Host.Seconds(2);
        Assert.Equal(new Vector3(x, y, 0), p.Wall.Position);
    }

    [Fact]
    public void Disabling_the_object_stops_the_tilt()
    {
        GamePreferences.ParallaxActive = true;
        var p = Make();
        Host.Frame();
        Assert.True(p.IsTilting);
        // No frame passes between this and the check: the tilt has to end within the SetActive
        // call.
        p.GameObject.SetActive(false);
        Assert.False(p.IsTilting);
    }
}

public class MouseGyroscopeTests : PresentationTest
{
    [Fact]
    public void Pointer_travel_reads_as_rotation_while_enabled_and_nothing_otherwise()
    {
        // On the headless host the engine's gyroscope is the one driven by the pointer.
        var gyro = Gyroscope.Of(Engine);
        Assert.IsType<MouseGyroscope>(gyro);
        Engine.Input.PointerHover(new Vector2(100, 100));
        Host.Frame();
        Assert.Equal(Vector3.Zero, gyro.RotationRateUnbiased);

        gyro.Enabled = true;
        // A frame with the pointer at rest after enabling, so the rate read below comes from the
        // travel in the loop.
        Host.Frame();
        // Moves 5 right and 5 up in each frame, from (100, 100) to (150, 50); y falls as the
        // pointer goes up.
        for (int i = 1; i <= 10; i++) { Engine.Input.PointerHover(new Vector2(100 + 5 * i, 100 - 5 * i)); Host.Frame(); }
        var r = gyro.RotationRateUnbiased;
        Assert.True(r.X > 0 && r.Y > 0 && r.Z == 0, r.ToString());   // up tilts about x, right about y

        for (int i = 0; i < 60; i++) Host.Frame();                    // the pointer rests: the rate settles back
        Assert.True(gyro.RotationRateUnbiased.Length() < 0.01f);

        // The rate drops to zero at once, without waiting for a frame.
        gyro.Enabled = false;
        Assert.Equal(Vector3.Zero, gyro.RotationRateUnbiased);
    }
}

public class ShamanTests : PresentationTest
{
    /// <summary>
    /// The box is 2 by 3 around (-8, -3), so it covers x from -9 to -7 and y from -4.5 to -1.5. The
    /// point (-7.1, -1.6) lies 0.1 inside both edges, and (-6.5, -3) lies 0.5 beyond the right one.
    /// </summary>
    [Theory]
    [InlineData(-8f, -3f, 1)]    // the centre
    [InlineData(-7.1f, -1.6f, 1)] // near a corner, inside
    [InlineData(-6.5f, -3f, 0)]  // right of the box
    [InlineData(-8f, 0f, 0)]     // above it
    public void A_tap_invokes_Pressed_only_inside_the_shaman(float wx, float wy, int presses)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 360f / 56f;
        var touch = new GameObject("Touch").AddComponent<TouchInputManager>();
        var shaman = new GameObject("Shaman");
        shaman.Transform.Position = new Vector3(-8, -3, 2);
        shaman.AddComponent<BoxCollider2D>().Size = new Vector2(2, 3);
        var click = new GameObject("Click").AddComponent<PapuanClick>();
        click.GameObject.Transform.SetParent(shaman.Transform, false);
        click._touchInputManager = touch;
        click._bounds = ColliderBounds.Of(shaman.GetComponent<BoxCollider2D>());
        // Re-subscribe with the touch source set.
        click.Enabled = false; click.Enabled = true;
        int n = 0;
        click.Pressed.Add(() => n++);
        Host.Frame();

        // Host.Tap takes screen coordinates, so the world point goes through the same camera
        // first. Its z differs from the shaman's, which must not matter to the hit.
        var screen = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Host.Tap(new Vector2(screen.X, screen.Y));
        Host.Frames(3);
        Assert.Equal(presses, n);
    }

    [Fact]
    public void The_jump_state_plays_the_next_jump_sound_once_at_take_off()
    {
        var sc = Sound();
        var c = new AnimatorController();
        c.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        var m = c.AddLayer("Base Layer").StateMachine;
        var idle = m.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var jump = m.AddState("Jump", new AnimationClip("jump", 0.5f));
        // The behaviour is given no sound source of its own; the controller sits on the Shaman
        // component of the animator's object.
        jump.Behaviours.Add(new ShamanJumpSound { TakeOff = 0.4f });
        idle.AddTransition(jump).AddCondition(AnimatorConditionMode.If, "Jump");
        // Needs no parameter: once the jump clip has played through, the machine falls back to
        // Idle, ready for another trigger.
        jump.AddTransition(idle).WithExitTime(1f);
        var go = new GameObject("Shaman");
        go.AddComponent<Shaman>().soundController = sc;
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;
        Host.Frame();

        animator.SetTrigger("Jump");
        Host.Frames(6);   // 0.1 s into a 0.5 s jump: not yet off the ground
        Assert.Equal(0, Audio.Plays("PapuanJump1"));
        // Now 0.7 s after the trigger, past the whole 0.5 s jump. One play of PapuanJump1 and none
        // of PapuanJump2 show that the sound did not repeat in later frames of the state.
        Host.Seconds(0.6f);
        Assert.Equal((1, 0), (Audio.Plays("PapuanJump1"), Audio.Plays("PapuanJump2")));
    }
}

public class LadybugTests : PresentationTest
{
    (BugController bug, LadybugPath path) Make()
    {
        // The ladybug is a child of the path object: the path moves the parent, and the flights
        // move the child. A local position of zero therefore means that the ladybug sits on the
        // path.
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 360f / 56f;
        var parent = new GameObject("LadybugPath");
        var path = parent.AddComponent<LadybugPath>();
        path.Points = new[] { new Vector3(-7.1f, -6.7f, 0), new Vector3(7.1f, -6.7f, 0) };
        var ladybug = new GameObject("Ladybug", parent.Transform);
        var bug = new GameObject("Bug").AddComponent<BugController>();
        bug.ladybug3d = ladybug;
        bug.soundController = Sound();
        // Lets the components start, so that the margins and the parent's start position can be
        // read when this returns.
        Host.Frame();
        return (bug, path);
    }

    [Fact]
    public void The_margins_are_just_off_both_screen_edges_at_mid_height_in_the_parent_space()
    {
        var (bug, path) = Make();
        // The margins are local to the path object, which lies well below the middle of the
        // screen, so they are turned into world positions before being compared with the camera's
        // view.
        var left = path.Transform.TransformPoint(bug.leftMargin);
        var right = path.Transform.TransformPoint(bug.rightMargin);
        // Half the height, 360/56, times the 16:9 shape gives about 11.43, and 1.4 times that puts
        // the margins at x = -16 and x = 16.
        float halfWidth = 360f / 56f * 16f / 9f;
        Assert.Equal(-halfWidth * 1.4f, left.X, 3);
        Assert.Equal(halfWidth * 1.4f, right.X, 3);
        Assert.Equal((0f, 0f), (left.Y, right.Y));
    }

    [Fact]
    public void FlyAway_tells_the_listeners_at_once_and_hides_the_ladybug_once_it_has_left_even_when_paused()
    {
        var (bug, _) = Make();
        int told = 0;
        // Kept in a variable so that the finally block removes the very delegate that was added.
        BugController.BugFlyAway listener = () => told++;
        BugController.OnBugFlyAway += listener;
        try
        {
            Time.timeScale = 0;
            bug.FlyAway();
            // The listener has been told inside FlyAway, before a frame has run.
            Assert.Equal(1, told);
            Host.Seconds(0.5f);
            Assert.True(bug.ladybug3d.ActiveSelf);
            // Makes 1.05 s in all. The ladybug was still shown at 0.5 s, and by now the flight has
            // ended at the right margin although the game time stands still.
            Host.Seconds(0.55f);
            Assert.False(bug.ladybug3d.ActiveSelf);
            Assert.Equal(bug.rightMargin, bug.ladybug3d.Transform.LocalPosition);
            Assert.Equal(1, Audio.Plays("BeetleOut"));
        }
        finally { BugController.OnBugFlyAway -= listener; }
    }

    [Fact]
    public void FlyInto_shows_the_ladybug_at_the_start_and_lands_it_on_the_path()
    {
        var (bug, path) = Make();
        bug.ladybug3d.SetActive(false);
        bug.FlyInto();
        Assert.True(bug.ladybug3d.ActiveSelf);
        // Checked before any frame: the parent is back at its starting place and angle, and the
        // ladybug waits at the left margin relative to it.
        Assert.Equal((bug._ladybugParentStartPosition, 350.46f), (path.Transform.LocalPosition, path.Transform.LocalRotation));
        Assert.Equal(bug.leftMargin, bug.ladybug3d.Transform.LocalPosition);
        Host.Seconds(1.05f);
        Assert.Equal(Vector3.Zero, bug.ladybug3d.Transform.LocalPosition);
        Assert.Equal(1, Audio.Plays("BeetleIn"));
    }

    [Fact]
    public void The_path_runs_at_the_timer_speed_pauses_and_jumps()
    {
        var (bug, path) = Make();
        // At speed 1 the path takes 10 s, so speed 2 takes 5 s and 2.5 s brings it to the middle,
        // which is x = 0 between -7.1 and 7.1.
        bug.RunTimer(2f);                 // a 5 s round
        Host.Seconds(2.5f);
        Assert.Equal(0.5f, path.NormalizedTime, 2);
        Assert.Equal(0f, path.Transform.LocalPosition.X, 1);

        bug.TogglePause();
        Host.Seconds(1);
        Assert.Equal(0.5f, path.NormalizedTime, 2);
        // Changing the speed while paused must not start the path. After the second toggle, 1 s at
        // speed 1 adds a tenth: 0.5 becomes 0.6.
        bug.SetTimeScaleForTimer(1f);
        bug.TogglePause();
        Host.Seconds(1);
        Assert.Equal(0.6f, path.NormalizedTime, 2);

        // Jumps at once, without a frame. The remaining 0.75 needs 7.5 s at speed 1, so the 20 s
        // below run well past the end and show that the time stops at exactly 1.
        bug.RunTimerFrom(0.25f, 1f);
        Assert.Equal(0.25f, path.NormalizedTime, 4);
        Assert.Equal(path.Transform.Position, bug.GetBugPosition());
        Host.Seconds(20);
        Assert.Equal(1f, path.NormalizedTime);
    }

    [Fact]
    public void BugReturn_calls_back_on_arrival_and_resumes_the_paused_path()
    {
        var (bug, path) = Make();
        bug.RunTimer(1f);
        Host.Seconds(1);
        bug.TogglePause();
        bool arrived = false;
        bug.BugReturn(() => arrived = true);
        // Halfway through the flight back the callback has not come and the path is still paused;
        // both change together once the ladybug arrives, before 1.05 s have passed.
        Host.Seconds(0.5f);
        Assert.False(arrived);
        Assert.True(path.IsPaused);
        Host.Seconds(0.55f);
        Assert.True(arrived);
        Assert.False(path.IsPaused);
    }

    [Fact]
    public void The_timer_states_FlyInto_and_FlyAway_drive_the_ladybug()
    {
        var (bug, _) = Make();
        var c = new AnimatorController();
        var m = c.AddLayer("Base Layer").StateMachine;
        // The same behaviour with the same settings sits on all four states, so what happens can
        // depend only on which state is entered.
        foreach (var name in new[] { "Stop", "FlyInto", "Timer", "FlyAway" })
            m.AddState(name).Behaviours.Add(new BugBehaviour { bugController = bug });
        var timer = new GameObject("Timer").AddComponent<Animator>();
        timer.Controller = c;
        int away = 0;
        BugController.BugFlyAway listener = () => away++;
        BugController.OnBugFlyAway += listener;
        try
        {
            bug.ladybug3d.SetActive(false);
            // Stop was added first and is the state the machine begins in; entering it leaves the
            // ladybug hidden.
            Host.Frame();
            Assert.False(bug.ladybug3d.ActiveSelf);
            timer.Play("FlyInto");
            // Play takes effect with the next frame, so a frame follows each call before the
            // result is read.
            Host.Frame();
            Assert.True(bug.ladybug3d.ActiveSelf);
            timer.Play("Timer");
            Host.Frame();
            timer.Play("FlyAway");
            Host.Frame();
            Assert.Equal(1, away);
        }
        finally { BugController.OnBugFlyAway -= listener; }
    }
}

/// <summary>
/// Stands in for the tutorial and counts how often it is told to greet.
/// </summary>
sealed class GreetingCounter : ITutorialGreeting
{
    public int Count;
    public void Greeting() => Count++;
}

public class GuideAndTintTests : PresentationTest
{
    [Fact]
    public void The_guide_greets_in_Greeting_and_is_invisible_only_in_Default()
    {
        var c = new AnimatorController();
        var m = c.AddLayer("Base Layer").StateMachine;
        foreach (var name in new[] { "Default", "Greeting", "Talk" }) m.AddState(name).Behaviours.Add(new DefenderBehaviour());
        var guide = new GameObject("Guide");
        var renderer = guide.AddComponent<SpriteRenderer>();
        var animator = guide.AddComponent<Animator>();
        animator.Controller = c;
        var tutorial = new GreetingCounter();
        // Each state carries its own behaviour object, so the tutorial is handed to all of them
        // before the first state is entered.
        foreach (var b in animator.GetBehaviours<DefenderBehaviour>()) b.SetTutorial(tutorial);

        Host.Frame();
        Assert.False(renderer.Enabled);
        animator.Play("Greeting");
        Host.Frame();
        Assert.Equal((true, 1), (renderer.Enabled, tutorial.Count));
        animator.Play("Talk");
        Host.Frame();
        animator.Play("Default");
        Host.Frame();
        // The count is still 1, so neither Talk nor the return to Default greeted again.
        Assert.Equal((false, 1), (renderer.Enabled, tutorial.Count));
    }

    /// <summary>
    /// Builds a one-second linear fade of a black colour's alpha that waits to be played. Both
    /// fades of the test write to the same renderer, so its colour shows which one acted last.
    /// </summary>
    static TweenAnimation Fade(GameObject go, string id, float from, float to, SpriteRenderer r)
    {
        var a = go.AddComponent<TweenAnimation>();
        a.Id = id; a.Kind = TweenKind.Fade; a.UseFrom = true; a.AutoPlay = false; a.Duration = 1f; a.Ease = Ease.Linear;
        a.FromColor = new Color(0, 0, 0, from); a.ToColor = new Color(0, 0, 0, to);
        a.ColorGetter = () => r.Color; a.ColorSetter = c => r.Color = c;
        return a;
    }

    [Fact]
    public void TintImmediate_false_completes_every_tint_then_plays_DeactivateTint_from_its_start()
    {
        var go = new GameObject("Tint");
        var r = go.AddComponent<SpriteRenderer>();
        var on = Fade(go, "ActivateTint", 0f, 0.6f, r);
        var off = Fade(go, "DeactivateTint", 0.6f, 0f, r);
        // Added after the two fades, because it has both in its list at once, before a frame has
        // run.
        var tint = go.AddComponent<TintBackground>();
        Assert.Equal(2, tint.animations.Count);
        Host.Frame();

        EventManager<bool>.TriggerEvent(GUIMessage.TintBackground, true);
        // Half of a linear fade from 0 to 0.6 gives an alpha near 0.3; the range below leaves room
        // for a few frames either way.
        Host.Seconds(0.5f);
        Assert.InRange(r.Color.A, 0.2f, 0.4f);

        EventManager<bool>.TriggerEvent(GUIMessage.TintBackgroundImmediate, false);
        // The interrupted fade-in is brought to its end first, then the fade-out starts from 0.
        // The alpha therefore jumps from about 0.3 to 0.6 before it sinks, and no frame is needed
        // for that.
        Assert.True(on.Tween.IsComplete);
        Assert.Equal((0f, true), (off.Tween.Elapsed, off.Tween.IsPlaying));
        Assert.Equal(0.6f, r.Color.A, 4);
        Host.Seconds(1.05f);
        Assert.Equal(0f, r.Color.A);
    }

    [Fact]
    public void The_balloon_shows_its_buttons_with_the_tint_and_forwards_the_presses()
    {
        var balloon = new GameObject("Balloon").AddComponent<DefenderBalloon>();
        balloon.yesButton = new GameObject("Yes");
        balloon.noButton = new GameObject("No");
        balloon.buttonsPanel = new GameObject("Panel");
        balloon.continueButton = new GameObject("Continue");
        var tints = new List<bool>();
        Action<bool> heard = tints.Add;
        // Collects the argument of each immediate tint message, in order, so the two calls below
        // have to give false and then true.
        EventManager<bool>.StartListening(GUIMessage.TintBackgroundImmediate, heard);
        int yes = 0;
        DefenderBalloon.Yes onYes = () => yes++;
        DefenderBalloon.OnYes += onYes;
        try
        {
            balloon.SetYesNoButtonsState(false);
            // Objects are active when created. The three that belong to the yes/no question go
            // dark, and the continue button must still be on.
            Assert.Equal((false, false, false, true), (balloon.yesButton.ActiveSelf, balloon.noButton.ActiveSelf, balloon.buttonsPanel.ActiveSelf, balloon.continueButton.ActiveSelf));
            balloon.SetContinueButtonState(true);
            Assert.Equal(new[] { false, true }, tints);
            balloon.OnYesButton();
            balloon.OnNoButton(); // no listeners: nothing happens
            Assert.Equal(1, yes);
        }
        finally
        {
            EventManager<bool>.StopListening(GUIMessage.TintBackgroundImmediate, heard);
            DefenderBalloon.OnYes -= onYes;
        }
    }
}

public class ParticleControllerTests : PresentationTest
{
    [Fact]
    public void The_effect_advances_on_real_time_while_the_game_is_stopped()
    {
        var go = new GameObject("Indicator");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        ps.RateOverTime = 20f;
        var pc = go.AddComponent<ParticleController>();
        Host.Frame();
        // With game time stopped, the system moves only if the controller advances it on real
        // time.
        Time.timeScale = 0f;

        pc.Play();
        Host.Seconds(0.5f);
        // The effect is one fixed step ahead of the half second waited.
        Assert.Equal(0.5f + Host.FixedDelta, ps.Time, 3);
        Assert.True(ps.ParticleCount > 0);
        // 2.5 s in all, past the 1 s of emission and the last particle's 0.5 s of life, so nothing
        // is left alive.
        Host.Seconds(2f);
        Assert.False(ps.IsAlive);
        // The clock must stand still once the effect is over: the controller stops advancing a
        // finished system.
        float stopped = ps.Time;
        Host.Seconds(0.5f);
        Assert.Equal(stopped, ps.Time);
    }
}

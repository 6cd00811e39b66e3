/*
 * Checks the scenery as SceneryBuilder puts it together, where SceneryActorTests wires the
 * components by hand. The constructor makes a camera and a root object, and the tests build one
 * part under that root, let a frame pass and then drive it through its animator, its methods or a
 * tap. Sprites are told apart by name, which works without the art. The last class runs a moving
 * scene and requires that its frames allocate no managed memory.
 */
using System.Numerics;
using Brimwell.Board;
using Brimwell.Presentation;
using Xunit;
using Brimwell.Input;

namespace Brimwell.Tests.Presentation;

public class SceneryBuilderTests : PresentationTest
{
    readonly MemoryLogSink _log = new();
    readonly Camera _camera;
    readonly GameObject _root;

    public SceneryBuilderTests()
    {
        Log.AddSink(_log); // the art is not loaded here: sprites are placeholders of the right names
        _camera = SceneryBuilder.BuildCamera();
        _root = new GameObject("Scene");
    }

    /// <summary>
    /// The sink is registered with the static Log, so it is taken off here or it would go on
    /// collecting in later tests. The base call then disposes the host.
    /// </summary>
    public override void Dispose()
    {
        Log.RemoveSink(_log);
        base.Dispose();
    }

    /// <summary>
    /// Needs a SpriteRenderer with a sprite on the object itself; a missing one ends the test with
    /// an exception.
    /// </summary>
    static string SpriteOf(GameObject go) => go.GetComponent<SpriteRenderer>().Sprite.Name;

    [Fact]
    public void The_shaman_jumps_through_his_frames_with_one_jump_sound_and_lands_idle()
    {
        var sound = Sound();
        var touch = new GameObject("Touch").AddComponent<TouchInputManager>();
        var shaman = SceneryBuilder.BuildShaman(_root.Transform, new Vector3(-9, -3, 0), sound, touch, _camera);
        var animator = shaman.GetComponent<Animator>();
        Host.Frame();
        Assert.Equal("shaman_idle", SpriteOf(shaman.GameObject));
        Assert.False(shaman.Transform.Find("IceBlock").GameObject.ActiveSelf);

        var seen = new HashSet<string>();
        animator.SetTrigger("Jump");
        // Fifty frames are about 0.83 s, long enough for the jump and the return to Idle. The
        // sprite's name is noted in each frame, since a single look could miss a short one.
        for (int i = 0; i < 50; i++) { Host.Frame(); seen.Add(SpriteOf(shaman.GameObject)); }
        // Passes if the three names are among those seen; other frames of the jump may be there
        // too.
        Assert.Superset(new HashSet<string> { "shaman_jump_0", "shaman_jump_2", "shaman_jump_4" }, seen);
        Assert.Equal("shaman_idle", SpriteOf(shaman.GameObject));
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1, Audio.Plays("PapuanJump1"));

        int pressed = 0;
        shaman.GetComponent<PapuanClick>().Pressed.Add(() => pressed++);
        // One unit above the shaman's origin at (-9, -3), which has to lie within the area that
        // takes the tap.
        var s = _camera.WorldToScreenPoint(new Vector3(-9, -2, 0));
        Host.Tap(new Vector2(s.X, s.Y));
        Host.Frames(2);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void The_timer_machine_flies_the_ladybug_in_and_it_walks_the_bar()
    {
        var bug = SceneryBuilder.BuildLadybug(_root.Transform, Sound(), _camera);
        var timer = SceneryBuilder.BuildTimerAnimator(bug.GameObject, bug);
        Host.Frame();
        // The builder hangs the ladybug under its path object, so the parent is what walks and the
        // ladybug's local position is its distance from the path.
        var path = bug.ladybug3d.Transform.Parent;
        Assert.Equal(-5.75f, path.Position.Y, 3);

        timer.Play("FlyInto");
        Host.Frames(2); // the timer enters its state, then the ladybug's machine takes the flight
        Assert.Equal("StartFly", bug.LadyBugAnimator.GetCurrentAnimatorStateInfo(0).Name);
        Host.Seconds(1.1f);
        Assert.Equal(Vector3.Zero, bug.ladybug3d.Transform.LocalPosition);
        Assert.Equal("EndFly", bug.LadyBugAnimator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.StartsWith("ladybug_walk_", SpriteOf(bug.ladybug3d));

        timer.Play("Timer");
        // 10 / 5 gives speed 2, which covers the path in 5 s. The wait is slightly longer, so the
        // parent must stand at the right end, x = 7.1.
        bug.RunTimer(10f / 5f);
        Host.Seconds(5.1f);
        Assert.Equal(7.1f, path.Position.X, 3);
    }

    [Fact]
    public void The_door_slides_shut_and_apart_in_real_time_with_its_sounds()
    {
        var door = SceneryBuilder.BuildDoor(_root.Transform, Sound());
        var leaves = door.Transform.Find("Leaves").GameObject;
        var left = leaves.Transform.Find("Left");
        Host.Frame();
        Assert.False(leaves.ActiveSelf);
        // Game time stands still from here, so the door can only slide on real time.
        Time.timeScale = 0;

        door.Show();
        // The extra 0.05 s takes the clock past the last step, so the leaf has come to rest at
        // exactly 0.
        Host.Seconds(SceneryBuilder.DoorSeconds + 0.05f);
        Assert.True(leaves.ActiveSelf);
        Assert.Equal(0f, left.LocalPosition.X);
        door.Hide();
        // The leaves are switched off only after sliding apart, and the left one keeps its open
        // position, beyond -6.
        Host.Seconds(SceneryBuilder.DoorSeconds + 0.05f);
        Assert.False(leaves.ActiveSelf);
        Assert.True(left.LocalPosition.X < -6f);
        Assert.Equal((1, 1), (Audio.Plays("DoorClosed"), Audio.Plays("DoorOpened")));
    }

    [Fact]
    public void The_shut_leaves_meet_in_the_middle_and_the_right_one_is_the_left_picture_mirrored()
    {
        // The leaf's hinge is its pivot, as the art's sidecar sets it.
        Sprites.Add(new Sprite("door_left", Sprites.CreateTexture("door_left", 4, 4, static (_, _) => Color.White), pivot: new Vector2(1f, 0.5f)));
        // Built after the sprite is registered, so the leaves show this picture with its own
        // pivot.
        var door = SceneryBuilder.BuildDoor(_root.Transform, Sound());
        var leaves = door.Transform.Find("Leaves");
        var left = leaves.Find("Left").GameObject.GetComponent<SpriteRenderer>();
        var right = leaves.Find("Right").GameObject.GetComponent<SpriteRenderer>();
        Time.timeScale = 0;
        door.Show();
        Host.Seconds(SceneryBuilder.DoorSeconds + 0.05f);

        Assert.Same(left.Sprite, right.Sprite);
        Assert.True(right.FlipX && !left.FlipX);
        // With the pivot on the right edge, the left leaf ends at its own position. FlipX mirrors
        // the picture about that pivot, so the right leaf begins there, and at position 0 the two
        // edges touch without a gap.
        Rect l = left.Bounds, r = right.Bounds;
        Assert.Equal(0f, l.XMax, 4);
        Assert.Equal(0f, r.XMin, 4);
        Assert.Equal((l.Width, l.YMin, l.Height), (r.Width, r.YMin, r.Height));
    }

    [Fact]
    public void Tint_shake_and_moon_play_by_their_ids()
    {
        var tint = SceneryBuilder.BuildTint(_root.Transform);
        var board = new GameObject("Board");
        // Placed away from the origin before the shake is added, so the check at the end shows a
        // return to the board's own place and not to zero.
        board.Transform.LocalPosition = new Vector3(1, 2, 0);
        var shake = SceneryBuilder.AddBoardShake(board);
        var parallax = SceneryBuilder.BuildBackdrop(_root.Transform, out var moon);
        var temple = SceneryBuilder.BuildTemple(_root.Transform, shake, moon);
        Host.Frame();
        var veil = tint.GetComponent<SpriteRenderer>();
        Assert.Equal(0f, veil.Color.A);

        tint.Tint(true);
        temple.Shake();
        temple.MoonMove();
        // Read after MoonMove but before a frame has passed, so this is still the place the moon
        // starts from.
        var moonStart = moon.Transform.LocalPosition;
        Host.Seconds(0.1f);
        Assert.NotEqual(new Vector3(1, 2, 0), board.Transform.LocalPosition);
        // 0.6 s in all: the shake is over and the veil has reached its full alpha. For the moon
        // only the direction is checked, right and up.
        Host.Seconds(0.5f);
        Assert.Equal(SceneryBuilder.TintAlpha, veil.Color.A, 4);
        Assert.Equal(new Vector3(1, 2, 0), board.Transform.LocalPosition);
        Assert.True(moon.Transform.LocalPosition.X > moonStart.X && moon.Transform.LocalPosition.Y > moonStart.Y);
        Assert.Equal(("Wall", "Jungle"), (parallax.Wall.Name, parallax.Jungle.Name));
        Assert.Equal("bg_temple_wall", SpriteOf(parallax.Wall.GameObject));
    }

    [Fact]
    public void The_guide_balloon_starts_hidden_and_its_buttons_raise_the_answers()
    {
        var balloon = SceneryBuilder.BuildGuide(_root.Transform, new Vector3(6, -3, 0), out var guide);
        Host.Frame();
        Assert.False(guide.GetComponent<SpriteRenderer>().Enabled);
        Assert.False(balloon.GameObject.ActiveSelf);
        int no = 0;
        DefenderBalloon.No onNo = () => no++;
        DefenderBalloon.OnNo += onNo;
        try
        {
            // The balloon is built inactive, so it is shown before its buttons are used. The click
            // then goes through the Button component and has to arrive at the static OnNo event.
            balloon.GameObject.SetActive(true);
            balloon.SetYesNoButtonsState(true);
            balloon.noButton.GetComponent<Button>().Click();
            Assert.Equal(1, no);
        }
        finally { DefenderBalloon.OnNo -= onNo; }
    }
}

/// <summary>
/// Test classes that share an xUnit collection do not run at the same time as one another.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class SceneryAllocationTests : PresentationTest
{
    [Fact]
    public void A_tilting_backdrop_and_a_walking_ladybug_allocate_nothing_per_frame()
    {
        // Set before the backdrop is built, so it tilts from its first frame and the measured loop
        // includes that work.
        Brimwell.Persistence.GamePreferences.ParallaxActive = true;
        var camera = SceneryBuilder.BuildCamera();
        var root = new GameObject("Scene");
        SceneryBuilder.BuildBackdrop(root.Transform, out _);
        var bug = SceneryBuilder.BuildLadybug(root.Transform, Sound(), camera);
        Host.Frames(3);
        // Speed 0.5 makes a walk of 20 s, so the ladybug is still on its way through all the
        // frames below.
        bug.RunTimer(0.5f);
        var input = Engine.Input;
        // Thirty frames of the same work beforehand, so that one-time allocations fall outside the
        // measurement.
        for (int i = 0; i < 30; i++) { input.PointerHover(new Vector2(600 + i, 300 + i)); Host.Frame(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The masks keep x within 630 to 637 and y within 327 to 330 while still moving the
        // pointer from each frame to the next, so the gyroscope has travel to read throughout.
        for (int i = 0; i < 60; i++) { input.PointerHover(new Vector2(630 + (i & 7), 330 - (i & 3))); Host.Frame(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

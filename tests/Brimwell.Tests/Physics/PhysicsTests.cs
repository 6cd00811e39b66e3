/*
 * Compares the physics bodies with values worked out by hand or by a small integrator kept here,
 * and checks when a body joins and leaves the world. Each test makes its HeadlessHost before its
 * objects, builds bodies with Box and Ground, then advances time by running frames. At the default
 * frame length one frame is one physics step, which is what lets a frame count stand for a step
 * count in the expected values. Two tests also measure allocated bytes around chosen frames or
 * calls, after a warm-up or against a run that does allocate.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Physics;

/// <summary>
/// PoolTests names the same collection, and xUnit does not run tests of one collection in parallel
/// with each other.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class PhysicsTests
{
    /// <summary>
    /// Must match both the host's default frame and the world's fixed step, or the expected
    /// distances and step counts drift apart from the simulation.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Makes a one-unit box unless a size is given. The order of the two components can be chosen
    /// because a body has to come out the same whichever is added first.
    /// </summary>
    static Rigidbody2D Box(string name, Vector3 at, bool colliderFirst = true, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        Rigidbody2D rb;
        if (colliderFirst) { go.AddComponent<BoxCollider2D>().Size = size ?? Vector2.One; rb = go.AddComponent<Rigidbody2D>(); }
        else { rb = go.AddComponent<Rigidbody2D>(); go.AddComponent<BoxCollider2D>().Size = size ?? Vector2.One; }
        return rb;
    }

    /// <summary>
    /// The box is one unit high, so its upper face lies at y + 0.5: Ground(0) carries a unit box
    /// with its centre near 1.
    /// </summary>
    static Rigidbody2D Ground(float y = 0, float width = 200)
    {
        var rb = Box("ground", new Vector3(0, y, 0), size: new Vector2(width, 1));
        rb.BodyType = RigidbodyType2D.Static;
        return rb;
    }

    /// <summary>The solver's integrator (semi-implicit Euler, drag as the factor 1 − step × drag), step by step.</summary>
    static (float y, float vy) Integrate(int steps, float gravityScale, float drag, float g = -9.81f)
    {
        // Velocity is updated before position, so the result differs from the textbook ½gt². After
        // 60 steps from rest without drag it is 9.81 × (60 × 61 / 2) / 3600 = 4.987 down, not
        // 4.905. The clamp keeps a large drag from reversing the velocity.
        float v = 0, y = 0;
        for (int i = 0; i < steps; i++)
        {
            v += Dt * g * gravityScale;
            v *= Math.Clamp(1f - Dt * drag, 0f, 1f);
            y += Dt * v;
        }
        return (y, v);
    }

    /// <summary>
    /// The columns are frames, gravity scale and drag. The last row has no gravity, so the body
    /// must stay exactly where it was put.
    /// </summary>
    [Theory]
    [InlineData(60, 1f, 0f)]
    [InlineData(30, 1f, 0f)]
    [InlineData(60, 2f, 0f)]
    [InlineData(60, 0.5f, 0f)]
    [InlineData(60, 1f, 1.5f)]
    [InlineData(45, 0f, 0f)]
    public void A_body_falls_the_integrated_distance_after_N_fixed_frames(int frames, float gravityScale, float drag)
    {
        using var host = new HeadlessHost();
        var rb = Box("b", new Vector3(3, 10, 2));
        rb.GravityScale = gravityScale;
        rb.LinearDrag = drag;
        host.Frames(frames);
        // For the first row this gives y = 10 − 4.987 = 5.013 and a velocity of −9.81.
        var (dy, vy) = Integrate(frames, gravityScale, drag);
        Assert.Equal(10 + dy, rb.Transform.Position.Y, 3);
        Assert.Equal(vy, rb.Velocity.Y, 3);
        Assert.Equal(3f, rb.Transform.Position.X, 5);
        Assert.Equal(2f, rb.Transform.Position.Z); // depth is left alone
        // One step per frame, neither skipped nor doubled; the comparison with Integrate rests on
        // this.
        Assert.Equal(frames, PhysicsWorld2D.Get().StepCount);
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero_and_half_speed_steps_every_other_frame()
    {
        using var host = new HeadlessHost();
        var rb = Box("b", new Vector3(0, 5, 0));
        rb.Velocity = new Vector2(2, 0);
        // The velocity of 2 set above must survive the pause without moving the body, and gravity
        // must not build up meanwhile.
        host.Engine.Time.TimeScale = 0;
        host.Frames(30);
        Assert.Equal(new Vector3(0, 5, 0), rb.Transform.Position);
        Assert.Equal(new Vector2(2, 0), rb.Velocity);
        Assert.Equal(0, PhysicsWorld2D.Get().StepCount);

        // Each frame now adds 1/120 s, half a step, so 20 frames pay for 10 steps.
        host.Engine.Time.TimeScale = 0.5f;
        host.Frames(20);
        Assert.Equal(10, PhysicsWorld2D.Get().StepCount);
        Assert.Equal(5 + Integrate(10, 1, 0).y, rb.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_long_frame_catches_up_a_bounded_number_of_steps()
    {
        using var host = new HeadlessHost(fixedDelta: 0.2f);
        Box("b", Vector3.Zero);
        var world = PhysicsWorld2D.Get();
        host.Frame(); // 12 steps owed, 4 taken, the rest dropped
        Assert.Equal(world.MaxStepsPerFrame, world.StepCount);
        host.FixedDelta = Dt;
        host.Frame();
        // An ordinary frame adds exactly one step. Had the unpaid 8 steps been carried over, this
        // frame would have run more than one.
        Assert.Equal(world.MaxStepsPerFrame + 1, world.StepCount);
    }

    /// <summary>
    /// A force changes the velocity by applied / mass × step, so 120 / 2 / 60 = 1, and it is used
    /// up by one step, which is why the value is the same after three frames. An impulse changes it
    /// by applied / mass at once: 2 / 4 = 0.5.
    /// </summary>
    [Theory]
    // mode, mass, applied, expected velocity right away, after one frame, after three frames
    [InlineData(ForceMode2D.Force, 1f, 60f, 0f, 1f, 1f)]
    [InlineData(ForceMode2D.Force, 2f, 120f, 0f, 1f, 1f)]
    [InlineData(ForceMode2D.Impulse, 1f, 3f, 3f, 3f, 3f)]
    [InlineData(ForceMode2D.Impulse, 4f, 2f, 0.5f, 0.5f, 0.5f)]
    public void AddForce_acts_over_one_step_and_impulse_at_once(ForceMode2D mode, float mass, float applied, float now, float afterOne, float afterThree)
    {
        using var host = new HeadlessHost();
        var rb = Box("b", Vector3.Zero);
        rb.GravityScale = 0;
        // The mass has to be set before AddForce, since an impulse is divided by it immediately.
        rb.Mass = mass;
        rb.AddForce(new Vector2(applied, 0), mode);
        Assert.Equal(now, rb.Velocity.X, 4);
        host.Frame();
        Assert.Equal(afterOne, rb.Velocity.X, 4);
        host.Frames(2);
        Assert.Equal(afterThree, rb.Velocity.X, 4);
        Assert.Equal(0f, rb.Velocity.Y, 5);
    }

    [Fact]
    public void A_force_added_before_the_body_exists_is_applied_on_its_first_step()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("b");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        // There is no collider yet and so no body to push; the force has to wait on the component
        // until one is made.
        rb.AddForce(new Vector2(0, 60));
        Assert.False(rb.IsSimulated);
        go.AddComponent<BoxCollider2D>();
        Assert.True(rb.IsSimulated);
        host.Frame();
        // 60 × 1/60 s on the default mass gives 1, so the waiting force was applied once and not
        // lost.
        Assert.Equal(1f, rb.Velocity.Y, 4);
    }

    /// <summary>
    /// The 1000 row turns about 975 degrees in a second, which also shows that the transform's
    /// rotation is not wrapped at 360.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(-500f, 0.05f)]
    [InlineData(1000f, 0.05f)]
    public void Angular_velocity_is_in_degrees_per_second(float degreesPerSecond, float angularDrag)
    {
        using var host = new HeadlessHost();
        var rb = Box("b", Vector3.Zero);
        rb.GravityScale = 0;
        rb.AngularDrag = angularDrag;
        rb.AngularVelocity = degreesPerSecond;
        Assert.Equal(degreesPerSecond, rb.AngularVelocity, 3);
        host.Frames(60);
        float w = degreesPerSecond, angle = 0;
        // The angular half of the integrator: drag first, then the angle from the slowed speed, in
        // the same order as the linear one.
        for (int i = 0; i < 60; i++) { w *= Math.Clamp(1f - Dt * angularDrag, 0f, 1f); angle += Dt * w; }
        Assert.Equal(angle, rb.Transform.Rotation, 1);
        Assert.Equal(w, rb.AngularVelocity, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_body_exists_only_while_both_components_are_active(bool colliderFirst)
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld2D.Get();
        var rb = Box("b", Vector3.Zero, colliderFirst);
        Assert.True(rb.IsSimulated);
        Assert.Equal(1, world.BodyCount);

        // Switching off the object, or the collider alone, must take the body out of the world,
        // and switching it on again must bring back one body, not two.
        rb.GameObject.SetActive(false);
        Assert.Equal(0, world.BodyCount);
        rb.GameObject.SetActive(true);
        Assert.Equal(1, world.BodyCount);

        rb.GetComponent<BoxCollider2D>().Enabled = false;
        Assert.Equal(0, world.BodyCount);
        rb.GetComponent<BoxCollider2D>().Enabled = true;
        Assert.Equal(1, world.BodyCount);

        // An object built inactive gets its body when it is first activated.
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Rigidbody2D>();
        child.AddComponent<BoxCollider2D>();
        // Still just the first box: components added under an inactive parent put nothing into the
        // world.
        Assert.Equal(1, world.BodyCount);
        parent.SetActive(true);
        Assert.Equal(2, world.BodyCount);
    }

    [Fact]
    public void Destroying_the_body_the_collider_or_the_object_removes_it_from_the_world()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld2D.Get();
        var a = Box("a", new Vector3(0, 0, 0));
        var b = Box("b", new Vector3(5, 0, 0));
        var c = Box("c", new Vector3(10, 0, 0));
        Assert.Equal(3, world.BodyCount);

        // One removal of each kind: the rigidbody, the collider, and the whole object. Destroy
        // takes effect by the end of the frame run below.
        GameObject.Destroy(a);
        GameObject.Destroy(b.GetComponent<BoxCollider2D>());
        GameObject.Destroy(c.GameObject);
        host.Frame();
        Assert.Equal(0, world.BodyCount);
        Assert.Null(a.GameObject.GetComponent<Rigidbody2D>());
        // This rigidbody component was not destroyed, but without its collider it has no body.
        Assert.False(b.IsSimulated);

        // A fresh pair on the same object works again (what a pooled block does after a fall).
        var again = a.GameObject.AddComponent<Rigidbody2D>();
        // The object kept its collider, so a new rigidbody alone is enough to bring it back into
        // the world.
        Assert.True(again.IsSimulated);
        Assert.Equal(1, world.BodyCount);
    }

    [Fact]
    public void Boxes_land_on_a_static_ground_and_stack()
    {
        using var host = new HeadlessHost();
        Ground(0);
        var low = Box("low", new Vector3(0, 3, 0));
        var high = Box("high", new Vector3(0.1f, 6, 0));
        // Four simulated seconds, long enough for both boxes to land and for the solver to put
        // them to sleep, which the last assertion needs.
        host.Frames(240);
        // Ground top at 0.5; each box is one unit tall (plus the solver's few-millimetre skin).
        Assert.InRange(low.Transform.Position.Y, 0.98f, 1.05f);
        Assert.InRange(high.Transform.Position.Y, 1.98f, 2.08f);
        Assert.True(low.IsSleeping && high.IsSleeping);
    }

    [Fact]
    public void Moving_the_transform_moves_the_body_and_kinematic_bodies_follow_their_transform()
    {
        using var host = new HeadlessHost();
        var rb = Box("b", Vector3.Zero);
        // Without gravity the pose read after the frame is the one set here, so any difference
        // would come from the body writing its old pose back.
        rb.GravityScale = 0;
        host.Frame();
        rb.Transform.Position = new Vector3(4, 7, 0);
        rb.Transform.Rotation = 30;
        host.Frame();
        Assert.Equal(4f, rb.Transform.Position.X, 4);
        Assert.Equal(7f, rb.Transform.Position.Y, 4);
        Assert.Equal(30f, rb.Transform.Rotation, 3);

        // A kinematic platform carried by game code shoves a dynamic box out of its way.
        var platform = Box("platform", new Vector3(0, -3, 0), size: new Vector2(4, 1));
        platform.IsKinematic = true;
        var rider = Box("rider", new Vector3(0, -1.9f, 0));
        // The rider starts with its underside at −2.4, just above the platform's top at −2.5, and
        // gets half a second to settle before the lift.
        host.Frames(30);
        // Sixty moves of 0.05 carry the platform from −3 to 0. Its top ends at 0.5, so a rider
        // that was pushed along has its centre near 1, while one that was passed through would be
        // below.
        for (int i = 1; i <= 60; i++) { platform.Transform.Position = new Vector3(0, -3 + i * 0.05f, 0); host.Frame(); }
        Assert.Equal(0f, platform.Transform.Position.Y, 4);
        Assert.True(rider.Transform.Position.Y > 0.5f, $"rider at {rider.Transform.Position.Y}");
    }

    [Fact]
    public void A_child_body_writes_its_world_pose_through_a_moved_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("column");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("block", parent.Transform);
        // World x is 10 from the parent and 0 from the child. Writing the world pose straight into
        // the local position would leave 10 in the local x checked below.
        child.Transform.LocalPosition = new Vector3(0, 5, 0);
        var rb = child.AddComponent<Rigidbody2D>();
        child.AddComponent<BoxCollider2D>();
        host.Frames(30);
        Assert.Equal(10f, child.Transform.Position.X, 4);
        Assert.Equal(5 + Integrate(30, 1, 0).y, child.Transform.Position.Y, 3);
        Assert.Equal(0f, child.Transform.LocalPosition.X, 4);
        Assert.True(rb.Velocity.Y < 0);
    }

    [Fact]
    public void A_prepared_body_is_made_by_nothing_at_its_first_enable_and_falls_as_one_made_then()
    {
        // A stack knocked over the edge of a ledge, as a board's last column falls: its boxes touch
        // each other and the ledge, so the order the world keeps bodies and contacts in shows.
        (Vector3 at, float rot)[] Fall(bool prepare, out long enableBytes)
        {
            // Every run gets its own host, so both start from an empty world and can be compared
            // exactly.
            using var host = new HeadlessHost();
            // The ledge ends at x = 3 and the boxes are centred at 2.6, so they overhang it by 0.1
            // and a push to the right can tip them off.
            Ground(0, 6);
            var stack = new List<Rigidbody2D>();
            for (int i = 0; i < 4; i++)
            {
                // As a pooled block is made: its collider and body switched off before either exists.
                var go = new GameObject("s" + i);
                go.Transform.Position = new Vector3(2.6f, 1 + i * 1.01f, 0);
                go.AddComponent<BoxCollider2D>().Enabled = false;
                var rb = go.AddComponent<Rigidbody2D>();
                rb.Enabled = false;
                if (prepare) rb.Prepare();
                stack.Add(rb);
            }
            // Made after the stack but simulated before it, since the stack is still switched off.
            // A prepared body that took its place in the world too early would change this order
            // and so the result.
            var bystander = Box("bystander", new Vector3(-1, 1, 0));
            host.Frames(30);
            Assert.All(stack, rb => Assert.False(rb.IsSimulated));
            // The measured span holds nothing but the enabling; making the objects and preparing
            // them lie outside it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var rb in stack) { rb.GetComponent<BoxCollider2D>().Enabled = true; rb.Enabled = true; }
            enableBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Each box gets a different push and spin, from (1, 0) and −120 degrees per second up
            // to (3.1, 1.5) and 150, so that they collide instead of moving as one.
            for (int i = 0; i < stack.Count; i++) { stack[i].AddForce(new Vector2(1 + 0.7f * i, 0.5f * i), ForceMode2D.Impulse); stack[i].AngularVelocity = 90 * i - 120; }
            host.Frames(90);
            return stack.Append(bystander).Select(b => (b.Transform.Position, b.Transform.Rotation)).ToArray();
        }

        var madeThen = Fall(prepare: false, out long madeBytes);
        var prepared = Fall(prepare: true, out long preparedBytes);
        // Shows that the measurement can see a body being made; without it the zero below would
        // prove little.
        Assert.True(madeBytes > 0);
        Assert.Equal(0, preparedBytes);
        // Compared without tolerance: preparing may change when memory is taken, but not a single
        // bit of the motion.
        Assert.Equal(madeThen, prepared);
        Assert.True(madeThen.Count(p => p.at.Y < 0) >= 2, string.Join(" ", madeThen)); // over the edge
    }

    [Fact]
    public void Fifty_bodies_falling_and_at_rest_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        // The top lies at 0, and the width of 400 reaches x = 200, beyond the last box at 147.
        // With boxes 3 apart, none touches its neighbour.
        Ground(-0.5f, 400);
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 50; i++) bodies.Add(Box("b" + i, new Vector3(i * 3f, 40, 0)));
        host.Frames(20); // Aether grows its buffers on the first steps, once

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(60); // free fall, no contacts yet
        long falling = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves the bodies were really falling in the measured frames. After 80 steps they have
        // dropped about 8.8 of the 39.5 units to the ground, so no contact is made yet.
        Assert.True(bodies[0].Velocity.Y < -5);

        host.Frames(400); // land (contacts are made here, once) and settle
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(60);
        long resting = GC.GetAllocatedBytesForCurrentThread() - before;

        // Awake bodies resting on the ground: contacts solved every step.
        foreach (var b in bodies) { b.WakeUp(); b.AddForce(new Vector2(30, 0)); }
        // Lets the waking and the one-step push pass before the count starts.
        host.Frames(3);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(20);
        long sliding = GC.GetAllocatedBytesForCurrentThread() - before;

        // The three results are checked together after the last measurement, so the assertions'
        // own allocations stay out of the counts.
        Assert.Equal(0, falling);
        Assert.Equal(0, resting);
        Assert.Equal(0, sliding);
        // A unit box resting on the top at 0 has its centre at 0.5, so the resting and sliding
        // figures come from boxes that did land.
        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f));
    }
}

/*
 * Steps particle systems through a headless engine in quarter-second frames and checks their
 * counts, ages, colours and drawn quads. Burst makes a system that stays idle until Play, so a
 * test decides when emission starts, and Build gathers the draw list when a test needs what would
 * be drawn. The tests that use Burst reseed Rng first, which keeps their runs repeatable. Expected
 * counts follow from adding up frames: four frames make one second.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Particles;

public class ParticleSystemTests
{
    // Quarter-second frames are exact in binary, so ages land on the expected values.
    const float Dt = 0.25f;

    /// <summary>
    /// Rate and speed are zero, so the burst at time 0 is the one source of particles and they do
    /// not travel. PlayOnAwake is cleared before any frame runs, because the first frame is where
    /// it would take effect.
    /// </summary>
    static ParticleSystem Burst(int count, float lifetime = 1f, bool looping = false)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0;
        ps.Duration = 1f;
        ps.Looping = looping;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = 0;
        ps.Bursts.Add(new Burst(0, count));
        return ps;
    }

    static DrawList Build(HeadlessHost host)
    {
        var list = new DrawList();
        RenderSystem.Of(host.Engine).Build(list);
        return list;
    }

    [Fact]
    public void Burst_lives_its_lifetime_then_the_system_ends()
    {
        Rng.Reseed(1);
        using var host = new HeadlessHost(Dt);
        var ps = Burst(12);
        // The cycle of 1 plus the lifetime of 1: a particle born at the very end of the cycle
        // would live until 2.
        Assert.Equal(2f, ps.TotalDuration);
        ps.Play();
        host.Frame();
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(12, Build(host).Count);
        // Three frames in total bring the age to 0.75, still short of the lifetime of 1.
        host.Frames(2);
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        host.Frame(); // age reaches 1
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
        // Eight frames are two more seconds, long enough for a looping system to have burst again.
        host.Frames(8);
        Assert.Equal(0, ps.ParticleCount); // one shot
    }

    [Fact]
    public void Looping_repeats_bursts_each_cycle_and_rate_emits_evenly()
    {
        Rng.Reseed(2);
        using var host = new HeadlessHost(Dt);
        // A lifetime of 100 keeps the particles alive throughout, so the count just adds up. Four
        // frames reach exactly 1.0 and still show one burst; the fifth enters the second cycle and
        // makes it 10.
        var ps = Burst(5, lifetime: 100, looping: true);
        ps.Play();
        host.Frames(4);
        Assert.Equal(5, ps.ParticleCount);
        host.Frame();
        Assert.Equal(10, ps.ParticleCount);

        var rate = new GameObject("rain").AddComponent<ParticleSystem>();
        rate.PlayOnAwake = false;
        rate.RateOverTime = 10;
        rate.StartLifetime = 100;
        // The delay takes up the first two frames. The next four cover one second, which at a rate
        // of 10 gives 10 particles.
        rate.StartDelay = 0.5f;
        rate.Play();
        host.Frames(2);
        Assert.Equal(0, rate.ParticleCount); // still waiting
        host.Frames(4);
        Assert.Equal(10, rate.ParticleCount);
    }

    [Fact]
    public void Buffer_caps_the_count_and_stop_lets_particles_finish()
    {
        Rng.Reseed(3);
        using var host = new HeadlessHost(Dt);
        var ps = Burst(50, lifetime: 1, looping: true);
        // The burst asks for 50 but the cap admits 10; the surplus is dropped, not held back for
        // later frames.
        ps.MaxParticles = 10;
        ps.Play();
        host.Frame();
        Assert.Equal(10, ps.ParticleCount);
        // Stop ends emission at once, while IsAlive stays true until the last particle dies. Three
        // more frames take the age from 0.25 to 1, and although the system loops no new burst
        // follows.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        host.Frames(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        ps.Play();
        host.Frame();
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Colour_and_size_over_lifetime()
    {
        Rng.Reseed(4);
        using var host = new HeadlessHost(Dt);
        var ps = Burst(1, lifetime: 1);
        ps.StartColor = Gradient.Constant(Color.Red);
        // Halfway from white to transparent black is 0.5 in all four channels. Multiplied by the
        // red start colour (1, 0, 0, 1) that gives the expected (0.5, 0, 0, 0.5).
        ps.ColorOverLifetime = Gradient.TwoColor(Color.White, new Color(0, 0, 0, 0));
        ps.StartSize = 2;
        ps.SizeOverLifetime = new Vector2(1, 0);
        ps.Play();
        host.Frames(2); // age 0.5
        var it = Build(host).Items[0];
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), it.Color);
        Assert.Equal(DrawKind.Quad, it.Kind);
        // Transforming two opposite corners of the unit quad and subtracting cancels the position,
        // leaving the drawn size.
        var size = Vector2.Transform(Vector2.One, it.World) - Vector2.Transform(Vector2.Zero, it.World);
        Assert.Equal(1f, size.X, 4); // half of 2
        Assert.Equal(1f, size.Y, 4);
    }

    [Fact]
    public void Unscaled_systems_run_at_time_scale_zero()
    {
        Rng.Reseed(5);
        using var host = new HeadlessHost(Dt);
        var game = Burst(3, lifetime: 1);
        var menu = Burst(3, lifetime: 1);
        menu.UseUnscaledTime = true;
        host.Engine.Time.TimeScale = 0;
        game.Play(); menu.Play();
        host.Frames(2);
        Assert.Equal(3, menu.ParticleCount);
        Assert.Equal(0.5f, menu.ParticleAge(0));
        host.Frames(2);
        Assert.Equal(0, game.ParticleCount); // game time never moved: not even emitted
        Assert.True(game.IsPlaying);
        Assert.Equal(0, menu.ParticleCount);
        Assert.False(menu.IsAlive);
    }

    [Fact]
    public void Simulate_advances_now_pauses_and_includes_children()
    {
        Rng.Reseed(6);
        using var host = new HeadlessHost(Dt);
        // With game time frozen, Simulate is the one thing that can move the two systems.
        host.Engine.Time.TimeScale = 0;
        var ps = Burst(4, lifetime: 1);
        var child = new GameObject("sparks", ps.Transform).AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        child.RateOverTime = 0;
        child.Looping = false;
        child.StartLifetime = 10;
        // The child bursts at 0.5, so simulating 0.6 passes it, while the later restart to 0.1
        // does not.
        child.Bursts.Add(new Burst(0.5f, 2));
        ps.Simulate(0.6f);
        Assert.Equal(4, ps.ParticleCount);
        Assert.Equal(2, child.ParticleCount);
        Assert.True(ps.IsPaused);
        // Compared to three decimals because 0.6 has no exact binary form.
        Assert.Equal(0.6f, ps.ParticleAge(0), 3);
        Simulate_more(host, ps);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(2, child.ParticleCount);
        ps.Simulate(0.1f); // restart
        Assert.Equal(4, ps.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
    }

    /// <summary>
    /// Time runs again here, so the unchanged count after a full second is owed to the pause and
    /// not to a frozen clock. Continuing without a restart takes the age from 0.6 to 1.1, past the
    /// parent's lifetime of 1 but far from the child's 10.
    /// </summary>
    static void Simulate_more(HeadlessHost host, ParticleSystem ps)
    {
        host.Engine.Time.TimeScale = 1;
        host.Frames(4); // paused: frames do not move it
        Assert.Equal(4, ps.ParticleCount);
        ps.Simulate(0.5f, withChildren: true, restart: false);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter()
    {
        Rng.Reseed(7);
        using var host = new HeadlessHost(Dt);
        var ps = Burst(1, lifetime: 10);
        // A zero radius puts the particle exactly at the emitter, so its expected position is
        // known.
        ps.ShapeRadius = 0;
        ps.SimulationSpace = SimulationSpace.World;
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Play();
        host.Frame();
        ps.Transform.Position = new Vector3(-5, 0, 0);
        // The point (0.5, 0.5) is the middle of the unit quad, so this gives the particle's centre
        // in the world.
        var c = Vector2.Transform(new Vector2(0.5f, 0.5f), Build(host).Items[0].World);
        Assert.Equal(5f, c.X, 4);
        ps.SimulationSpace = SimulationSpace.Local;
        c = Vector2.Transform(new Vector2(0.5f, 0.5f), Build(host).Items[0].World);
        Assert.Equal(0f, c.X, 4); // stored (5,0) now read as local to the emitter at -5
    }

    [Fact]
    public void Play_on_awake_starts_on_the_first_frame()
    {
        using var host = new HeadlessHost(Dt);
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.Bursts.Add(new Burst(0, 3));
        // Adding the component does not start it. That gap before the first frame is what lets
        // code still switch PlayOnAwake off.
        Assert.False(ps.IsPlaying);
        host.Frame();
        Assert.True(ps.IsPlaying);
        Assert.Equal(3, ps.ParticleCount);
        var idle = new GameObject("idle").AddComponent<ParticleSystem>();
        idle.PlayOnAwake = false; // set after creation still counts
        host.Frame();
        Assert.False(idle.IsPlaying);
    }
}

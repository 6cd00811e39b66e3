using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Brimwell.Platform.Physics;

/// <summary>
/// The 2-D physics of one engine, on Aether.Physics2D. Steps at a fixed step in game time (a time
/// scale of 0 freezes every body), copies moved and kinematic transforms into their bodies before
/// stepping and the bodies' poses back into the transforms after. One world unit is about one block.
/// </summary>
public sealed class PhysicsWorld2D : IFrameSystem
{
    static PhysicsWorld2D()
    {
        // Aether's continuous collision allocates a distance proxy per contact per step; our blocks
        // are slow and thick enough that discrete steps never tunnel, and frames must not allocate.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    readonly Engine _engine;
    readonly World _world;
    readonly List<Rigidbody2D> _bodies = new(64);
    double _accumulator;

    // The first world, made and warmed on a worker while the window opens.
    static Task<World> s_prepared;

    PhysicsWorld2D(Engine engine)
    {
        _engine = engine;
        var prepared = Interlocked.Exchange(ref s_prepared, null);
        _world = prepared?.Result ?? NewWorld();
    }

    /// <summary>
    /// Starts making the next world on a worker, so the scene that first needs physics finds it warm
    /// instead of spending a start's worth of milliseconds on it. The world is nobody's until handed over.
    /// </summary>
    public static void PrepareWorld()
    {
        if (Volatile.Read(ref s_prepared) == null) Interlocked.CompareExchange(ref s_prepared, Task.Run(NewWorld), null);
    }

    static World NewWorld()
    {
        var world = new World(new AVector2(0f, -9.81f));
        WarmContacts(world);
        return world;
    }

    /// <summary>
    /// A pile of boxes on a floor, stepped and taken away again: the solver's islands, contact lists
    /// and pools are sized here, not when a round's first blocks land.
    /// </summary>
    static void WarmContacts(World world)
    {
        const int boxes = 256, across = 16; // more than a board holds at once
        var made = new List<Body>(boxes + 1);
        var floor = world.CreateBody(new AVector2(0f, -1f), 0f, BodyType.Static);
        floor.CreateRectangle(200f, 2f, 1f, AVector2.Zero);
        made.Add(floor);
        for (int i = 0; i < boxes; i++)
        {
            var box = world.CreateBody(new AVector2(i % across * 0.9f, 0.45f + i / across * 0.9f), 0f, BodyType.Dynamic);
            box.CreateRectangle(1f, 1f, 1f, AVector2.Zero);
            made.Add(box);
        }
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        foreach (var body in made) world.Remove(body);
        world.Step(1f / 60f);
    }

    /// <summary>The physics of an engine (the current one by default), made and scheduled on first use.</summary>
    public static PhysicsWorld2D Get(Engine engine = null)
    {
        engine ??= Engine.Current ?? throw new InvalidOperationException("no engine is running");
        return engine.GetOrCreate(static e =>
        {
            var w = new PhysicsWorld2D(e);
            e.AddSystem(FramePhase.FixedUpdate, w);
            return w;
        });
    }

    /// <summary>Seconds of game time per physics step.</summary>
    public float FixedTimeStep { get; set; } = 1f / 60f;

    /// <summary>After a long frame the world catches up by at most this many steps; the rest is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity
    {
        get { var g = _world.Gravity; return new Vector2(g.X, g.Y); }
        set => _world.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>Bodies currently in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Steps taken since the world was made.</summary>
    public long StepCount { get; private set; }

    internal World World => _world;

    public void Tick()
    {
        float dt = _engine.Time.DeltaTime;
        if (dt <= 0f || FixedTimeStep <= 0f) return;
        _accumulator += dt;
        double step = FixedTimeStep;
        int steps = 0;
        // The tiny slack keeps a frame of exactly one step from being lost to rounding.
        while (_accumulator + 1e-7 >= step && steps < MaxStepsPerFrame)
        {
            _accumulator -= step;
            PushTransforms();
            _world.Step(FixedTimeStep);
            StepCount++;
            steps++;
            PullTransforms();
        }
        if (steps == MaxStepsPerFrame && _accumulator > step) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
    }

    void PushTransforms()
    {
        var g = _world.Gravity;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(g);
    }

    void PullTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
    }

    internal void Add(Rigidbody2D rb)
    {
        rb._worldIndex = _bodies.Count;
        _bodies.Add(rb);
    }

    internal void Remove(Rigidbody2D rb)
    {
        int i = rb._worldIndex;
        if (i < 0 || i >= _bodies.Count || _bodies[i] != rb) return;
        int last = _bodies.Count - 1;
        if (i != last) { _bodies[i] = _bodies[last]; _bodies[i]._worldIndex = i; }
        _bodies.RemoveAt(last);
        rb._worldIndex = -1;
    }
}

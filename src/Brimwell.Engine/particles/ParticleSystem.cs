using System.Numerics;

namespace Brimwell.Platform.Particles;

/// <summary>A value picked uniformly between two bounds each time it is used (equal bounds = constant).</summary>
public struct MinMax
{
    public float Min, Max;
    public MinMax(float min, float max) { Min = min; Max = max; }
    public MinMax(float constant) { Min = Max = constant; }
    public static implicit operator MinMax(float v) => new(v);
    public static implicit operator MinMax((float min, float max) v) => new(v.min, v.max);
    public float Pick() => Min == Max ? Min : Rng.Range(Min, Max);
    public override string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}

public struct Burst
{
    /// <summary>Seconds from the start of each cycle.</summary>
    public float Time;
    public int Count;
    public Burst(float time, int count) { Time = time; Count = count; }
}

public enum ParticleShape { Cone, Circle, Box }

public enum SimulationSpace { Local, World }

/// <summary>
/// Emits and moves particles; each particle draws as a square (or the sprite's proportions) of its
/// size. Particles live in a buffer of <see cref="MaxParticles"/> made once, so a running system
/// allocates nothing. Emission goes "up" (local +y) for the cone and box, outwards for the circle.
/// Advanced by <see cref="ParticleSystemUpdater"/> before drawing, on game or real time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size, Rotation;
        public Color Color;
    }

    /// <summary>Largest step taken when simulating a long stretch at once.</summary>
    public const float MaxSimulateStep = 1f / 50f;
    const float Gravity = 9.81f;

    Particle[] _particles;
    int _count, _maxParticles = 1000;
    float _time, _emitCarry;
    bool _playing, _emitting, _paused, _autoPlayPending;
    // Room for an effect's usual few systems from the start: the first Play of a pooled effect in play makes no list.
    readonly List<ParticleSystem> _subSystems = new(4);
    int _subVersion = -1;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public float StartDelay { get; set; }
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    /// <summary>Start colour: the gradient at a random point (a constant gradient for one colour).</summary>
    public Gradient StartColor { get; set; } = Gradient.Constant(Color.White);
    /// <summary>Multiplies the start colour over each particle's life; null = none.</summary>
    public Gradient ColorOverLifetime { get; set; }
    /// <summary>Size multiplier going linearly from X at birth to Y at death; null = none.</summary>
    public Vector2? SizeOverLifetime { get; set; }
    public float GravityModifier { get; set; }
    public float RateOverTime { get; set; } = 10f;
    public List<Burst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Cone base half-width, or circle radius.</summary>
    public float ShapeRadius { get; set; } = 1f;
    public Vector2 ShapeBoxSize { get; set; } = Vector2.One;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public bool UseUnscaledTime { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public Sprite Sprite { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_particles != null && _particles.Length != _maxParticles)
            {
                var old = _particles;
                _particles = new Particle[_maxParticles];
                _count = Math.Min(_count, _maxParticles);
                Array.Copy(old, _particles, _count);
            }
        }
    }

    public bool IsPlaying => _playing;
    public bool IsPaused => _paused;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds since Play, counting the start delay (negative while waiting).</summary>
    public float Time => _time;
    /// <summary>How long one cycle takes to die out: duration plus the longest start lifetime.</summary>
    public float TotalDuration => Duration + MathF.Max(StartLifetime.Min, StartLifetime.Max);

    /// <summary>Playing, or with particles left, here or in a child system.</summary>
    public bool IsAlive
    {
        get
        {
            var subs = SubSystems();
            for (int i = 0; i < subs.Count; i++) if (subs[i]._playing || subs[i]._count > 0) return true;
            return false;
        }
    }

    protected internal override void Awake() => _particles ??= new Particle[_maxParticles];

    protected override void OnRendererEnable()
    {
        ParticleSystemUpdater.Of(Engine).Add(this);
        _autoPlayPending = PlayOnAwake;
    }

    protected override void OnRendererDisable() => ParticleSystemUpdater.Of(Engine).Remove(this);

    // ---- control ----

    public void Play(bool withChildren = true)
    {
        var subs = withChildren ? SubSystems() : null;
        if (subs == null) PlaySelf();
        else for (int i = 0; i < subs.Count; i++) subs[i].PlaySelf();
    }

    void PlaySelf()
    {
        _autoPlayPending = false;
        _paused = false;
        if (_playing) return;
        _time = -StartDelay;
        _emitCarry = 0;
        _playing = _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        var subs = withChildren ? SubSystems() : null;
        if (subs == null) StopSelf(clear);
        else for (int i = 0; i < subs.Count; i++) subs[i].StopSelf(clear);
    }

    void StopSelf(bool clear)
    {
        _autoPlayPending = false;
        _playing = _emitting = false;
        _paused = false;
        if (clear) _count = 0;
    }

    public void Clear(bool withChildren = true)
    {
        var subs = withChildren ? SubSystems() : null;
        if (subs == null) _count = 0;
        else for (int i = 0; i < subs.Count; i++) subs[i]._count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        var subs = withChildren ? SubSystems() : null;
        if (subs == null) _paused = true;
        else for (int i = 0; i < subs.Count; i++) subs[i]._paused = true;
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds now and leaves the system paused there (Play resumes),
    /// for effects shown while the game is paused. <paramref name="restart"/> starts from the beginning.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        var subs = withChildren ? SubSystems() : null;
        if (subs == null) SimulateSelf(t, restart);
        else for (int i = 0; i < subs.Count; i++) subs[i].SimulateSelf(t, restart);
    }

    void SimulateSelf(float t, bool restart)
    {
        _autoPlayPending = false;
        if (restart) { _count = 0; _playing = false; }
        if (!_playing) { _time = -StartDelay; _emitCarry = 0; _playing = _emitting = true; }
        _paused = true;
        while (t > 0)
        {
            float d = MathF.Min(t, MaxSimulateStep);
            Advance(d);
            t -= d;
        }
    }

    List<ParticleSystem> SubSystems()
    {
        if (_subVersion != GameObject.Engine.HierarchyVersion || _subSystems.Count == 0)
        {
            _subVersion = GameObject.Engine.HierarchyVersion;
            _subSystems.Clear();
            GameObject.GetComponentsInChildren(true, _subSystems);
            if (_subSystems.Count == 0 || _subSystems[0] != this) { _subSystems.Remove(this); _subSystems.Insert(0, this); }
        }
        return _subSystems;
    }

    // ---- simulation ----

    /// <summary>One frame of the updater.</summary>
    internal void Tick(float scaledDt, float unscaledDt)
    {
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (PlayOnAwake) { _count = 0; _playing = false; PlaySelf(); }
        }
        if (_paused || (!_playing && _count == 0)) return;
        Advance(UseUnscaledTime ? unscaledDt : scaledDt);
    }

    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        _particles ??= new Particle[_maxParticles];
        // Particles born in this step live through it too, so a burst at the step's start ages with the clock.
        if (_emitting)
        {
            float t0 = _time, t1 = _time + dt;
            _time = t1;
            EmitBetween(t0, t1);
        }
        float gravity = -Gravity * GravityModifier * dt;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; i--; continue; }
            p.Velocity.Y += gravity;
            p.Position += p.Velocity * dt;
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    void EmitBetween(float t0, float t1)
    {
        if (t1 <= 0) return;
        if (t0 < 0) t0 = 0;
        float d = MathF.Max(Duration, 1e-3f);
        if (!Looping)
        {
            if (t0 < d) EmitInCycle(t0, MathF.Min(t1, d));
            if (t1 >= d) _emitting = false;
            return;
        }
        while (t0 < t1)
        {
            float start = MathF.Floor(t0 / d) * d;
            float end = MathF.Min(t1, start + d);
            if (end <= t0) break; // float rounding at a cycle edge
            EmitInCycle(t0 - start, end - start);
            t0 = end;
        }
    }

    // Cycle times a (inclusive) to b (exclusive).
    void EmitInCycle(float a, float b)
    {
        _emitCarry += RateOverTime * (b - a);
        int n = (int)_emitCarry;
        _emitCarry -= n;
        if (n > 0) Emit(n);
        for (int i = 0; i < Bursts.Count; i++)
        {
            var burst = Bursts[i];
            if (burst.Time >= a && burst.Time < b) Emit(burst.Count);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now (as many as the buffer takes).</summary>
    public void Emit(int count)
    {
        _particles ??= new Particle[_maxParticles];
        bool world = SimulationSpace == SimulationSpace.World;
        var m = world ? Transform.WorldMatrix : Matrix3x2.Identity;
        float rot = world ? Transform.Rotation * Mathf.Deg2Rad : 0f;
        float rc = MathF.Cos(rot), rs = MathF.Sin(rot);
        for (int k = 0; k < count && _count < _particles.Length; k++)
        {
            Vector2 pos, dir;
            switch (Shape)
            {
                case ParticleShape.Circle:
                {
                    float a = Rng.Range(0f, MathF.Tau), r = ShapeRadius * MathF.Sqrt(Rng.Value);
                    dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    pos = dir * r;
                    break;
                }
                case ParticleShape.Box:
                    pos = new Vector2(Rng.Range(-ShapeBoxSize.X / 2, ShapeBoxSize.X / 2), Rng.Range(-ShapeBoxSize.Y / 2, ShapeBoxSize.Y / 2));
                    dir = Vector2.UnitY;
                    break;
                default:
                {
                    float a = Rng.Range(-ShapeAngle, ShapeAngle) * Mathf.Deg2Rad;
                    pos = new Vector2(Rng.Range(-ShapeRadius, ShapeRadius), 0);
                    dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                    break;
                }
            }
            var vel = dir * StartSpeed.Pick();
            if (world)
            {
                pos = Vector2.Transform(pos, m);
                vel = new Vector2(vel.X * rc - vel.Y * rs, vel.X * rs + vel.Y * rc);
            }
            ref var p = ref _particles[_count++];
            p.Position = pos;
            p.Velocity = vel;
            p.Age = 0;
            p.Lifetime = MathF.Max(1e-4f, StartLifetime.Pick());
            p.Size = StartSize.Pick();
            p.Rotation = StartRotation.Pick() * Mathf.Deg2Rad;
            p.Color = StartColor.Evaluate(Rng.Value);
        }
    }

    // ---- drawing ----

    float Aspect => Sprite != null && Sprite.Rect.Width > 0 ? Sprite.Rect.Height / Sprite.Rect.Width : 1f;

    public override Rect Bounds
    {
        get
        {
            if (_count == 0) { var p = Transform.Position; return new Rect(p.X, p.Y, 0, 0); }
            var m = SimulationSpace == SimulationSpace.Local ? Transform.WorldMatrix : Matrix3x2.Identity;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < _count; i++)
            {
                var c = Vector2.Transform(_particles[i].Position, m);
                float h = CurrentSize(in _particles[i]) * MathF.Max(1f, Aspect) * 0.7072f; // half diagonal covers any rotation
                x0 = MathF.Min(x0, c.X - h); y0 = MathF.Min(y0, c.Y - h);
                x1 = MathF.Max(x1, c.X + h); y1 = MathF.Max(y1, c.Y + h);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    float CurrentSize(in Particle p)
    {
        float s = p.Size;
        if (SizeOverLifetime.HasValue) { var k = SizeOverLifetime.Value; s *= k.X + (k.Y - k.X) * (p.Age / p.Lifetime); }
        return s;
    }

    /// <summary>Colour of particle <paramref name="i"/> as drawn (before the renderer's tint).</summary>
    internal Color ParticleColor(int i)
    {
        ref var p = ref _particles[i];
        var c = p.Color;
        if (ColorOverLifetime != null) c *= ColorOverLifetime.Evaluate(p.Age / p.Lifetime);
        return c;
    }

    internal float ParticleAge(int i) => _particles[i].Age;
    internal Vector2 ParticlePosition(int i) => _particles[i].Position;

    internal override void Emit(DrawList list, in Matrix3x2 space, bool screen)
    {
        if (_count == 0) return;
        var toSpace = SimulationSpace == SimulationSpace.Local ? Transform.WorldMatrix * space : space;
        var s = Sprite;
        var kind = s != null ? DrawKind.Sprite : DrawKind.Quad;
        float aspect = Aspect;
        var tint = Color * _stateTint;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float w = CurrentSize(in p), h = w * aspect;
            float c = MathF.Cos(p.Rotation), sn = MathF.Sin(p.Rotation);
            var ex = new Vector2(w * c, w * sn);
            var ey = new Vector2(-h * sn, h * c);
            var o = p.Position - ex / 2 - ey / 2;
            ref var it = ref AddItem(list, kind, screen);
            if (s != null) SetSource(ref it, s);
            it.Color = ParticleColor(i) * tint;
            it.World = new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, o.X, o.Y) * toSpace;
        }
    }
}

/// <summary>Advances every enabled particle system once a frame, before drawing.</summary>
public sealed class ParticleSystemUpdater : IFrameSystem
{
    readonly Engine _engine;
    readonly List<ParticleSystem> _systems = new();

    static readonly Func<Engine, ParticleSystemUpdater> s_create = static e =>
    {
        var u = new ParticleSystemUpdater(e);
        e.AddSystem(FramePhase.PreRender, u);
        return u;
    };

    public static ParticleSystemUpdater Of(Engine engine) => engine.GetOrCreate(s_create);

    ParticleSystemUpdater(Engine engine) { _engine = engine; }

    public int Count => _systems.Count;

    internal void Add(ParticleSystem ps) { if (!_systems.Contains(ps)) _systems.Add(ps); }
    internal void Remove(ParticleSystem ps) => _systems.Remove(ps);

    public void Tick()
    {
        float dt = _engine.Time.DeltaTime, udt = _engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < _systems.Count; i++) _systems[i].Tick(dt, udt);
    }
}

using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Brimwell.Platform.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and collisions.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or its transform; pushes dynamic bodies, feels nothing.</summary>
    Kinematic,
    /// <summary>Never moves by itself (ground, walls); follows its transform if game code moves it.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>Applied over the next physics step: the velocity changes by force / mass × step.</summary>
    Force,
    /// <summary>Applied at once: the velocity changes by impulse / mass.</summary>
    Impulse,
}

/// <summary>
/// A 2-D physics body. It joins the simulation when its object is active and also carries an
/// enabled <see cref="BoxCollider2D"/> (in either order of adding), and leaves it when either is
/// disabled or destroyed. Values set before then are kept and applied when the body is made.
/// </summary>
public sealed class Rigidbody2D : Component
{
    float _mass = 1f, _linearDrag, _angularDrag = 0.05f, _gravityScale = 1f;
    RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    Vector2 _velocity, _pendingForce, _pendingImpulse;
    float _angularVelocity, _pendingTorque, _pendingAngularImpulse; // degrees per second; torques as given

    Body _body;
    Fixture _fixture;
    // The body of a disabled component, kept out of the simulation: a pooled block that is spawned
    // again takes it back instead of making a body, a fixture and a shape every time.
    Body _parked;
    Fixture _parkedFixture;
    Vector2 _parkedSize, _parkedOffset;
    // Made ahead (Prepare) and in no world yet: the first enable adds them in the very steps that
    // making them then would take, so the world's order of bodies and proxies, and every fall, stay the same.
    Body _madeBody;
    Fixture _madeFixture;
    Vector2 _madeSize, _madeOffset;
    BoxCollider2D _collider;
    PhysicsWorld2D _world;
    Vector3 _syncedPosition;
    float _syncedRotation;
    bool _awakeBeforeStep;
    internal int _worldIndex = -1;

    /// <summary>Mass in kilograms (any unit, consistently); at least 0.0001.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); if (_fixture != null) { _fixture.Shape.Density = Density(); _body.ResetMassData(); } }
    }

    /// <summary>Slows the linear velocity: each step it is multiplied by (1 − step × drag).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = MathF.Max(0f, value); if (_body != null) _body.LinearDamping = _linearDrag; }
    }

    /// <summary>Slows the spin the same way as <see cref="LinearDrag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); if (_body != null) _body.AngularDamping = _angularDrag; }
    }

    /// <summary>Multiplies the world's gravity for this body (0 = floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (_body != null) _body.IgnoreGravity = value != 1f; }
    }

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (_body != null) _body.BodyType = ToAether(value);
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get { if (_body == null) return _velocity; var v = _body.LinearVelocity; return new Vector2(v.X, v.Y); }
        set { _velocity = value; if (_body != null && _bodyType != RigidbodyType2D.Static) _body.LinearVelocity = new AVector2(value.X, value.Y); }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => _body == null ? _angularVelocity : _body.AngularVelocity * Mathf.Rad2Deg;
        set { _angularVelocity = value; if (_body != null && _bodyType != RigidbodyType2D.Static) _body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulated => _body != null;

    /// <summary>True when the body has come to rest and the solver skips it.</summary>
    public bool IsSleeping => _body != null && !_body.Awake;

    public void WakeUp() { if (_body != null) _body.Awake = true; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force)
        {
            // Aether keeps the force until the end of the next step, which is what we want.
            if (_body != null) _body.ApplyForce(new AVector2(force.X, force.Y));
            else _pendingForce += force;
        }
        else
        {
            if (_body != null) _body.ApplyLinearImpulse(new AVector2(force.X, force.Y));
            else _pendingImpulse += force;
        }
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force)
        {
            if (_body != null) _body.ApplyTorque(torque); else _pendingTorque += torque;
        }
        else
        {
            if (_body != null) _body.ApplyAngularImpulse(torque); else _pendingAngularImpulse += torque;
        }
    }

    /// <summary>
    /// Makes the body and the box of the collider on this object now, outside the simulation, so
    /// that its first enable (a pooled block's first fall) makes neither.
    /// </summary>
    public void Prepare()
    {
        if (_body != null || _parked != null || _madeBody != null) return;
        var collider = GameObject.GetComponent<BoxCollider2D>();
        if (collider == null) return;
        _madeBody = new Body();
        _madeFixture = new Fixture(RectangleShape(collider.Size, collider.Offset, _mass));
        _madeSize = collider.Size;
        _madeOffset = collider.Offset;
    }

    protected internal override void OnEnable() => RefreshBody();
    protected internal override void OnDisable() => RefreshBody();
    protected internal override void OnDestroy()
    {
        DestroyBody();
        if (_parked != null) _parked.World?.Remove(_parked);
        _parked = null;
        _parkedFixture = null;
        _madeBody = null;
        _madeFixture = null;
    }

    /// <summary>Makes or removes the body to match the component and its collider.</summary>
    internal void RefreshBody()
    {
        BoxCollider2D collider = null;
        bool want = IsActiveAndEnabled && !IsDestroyed;
        if (want)
        {
            collider = GameObject.GetComponent<BoxCollider2D>();
            want = collider != null && collider.IsActiveAndEnabled;
        }
        if (want && _body == null) CreateBody(collider);
        else if (!want && _body != null) DestroyBody();
    }

    void CreateBody(BoxCollider2D collider)
    {
        _world = PhysicsWorld2D.Get(Engine);
        var t = Transform;
        var p = t.Position;
        float rot = t.Rotation;
        _collider = collider;
        collider._attached = this;
        if (_parked != null && _parked.World == _world.World)
        {
            _body = _parked;
            _body.BodyType = ToAether(_bodyType);
            _body.SetTransform(new AVector2(p.X, p.Y), rot * Mathf.Deg2Rad);
            _body.Enabled = true;
            _body.Awake = true;
            if (_parkedSize == collider.Size && _parkedOffset == collider.Offset) _fixture = _parkedFixture;
            else { _fixture = _parkedFixture; BuildFixture(); }
            if (_fixture != null) { _fixture.Shape.Density = Density(); _body.ResetMassData(); }
        }
        else if (_madeBody != null && _madeSize == collider.Size && _madeOffset == collider.Offset)
        {
            // As World.CreateBody and Body.CreateRectangle do it, with the objects made ahead.
            _body = _madeBody;
            _body.Position = new AVector2(p.X, p.Y);
            _body.Rotation = rot * Mathf.Deg2Rad;
            _body.BodyType = ToAether(_bodyType);
            _world.World.Add(_body);
            _fixture = _madeFixture;
            _fixture.Shape.Density = Density();
            _body.Add(_fixture);
            _fixture.Friction = 0.4f;
            _fixture.Restitution = 0f;
        }
        else
        {
            if (_parked != null) _parked.World?.Remove(_parked);
            _body = _world.World.CreateBody(new AVector2(p.X, p.Y), rot * Mathf.Deg2Rad, ToAether(_bodyType));
            BuildFixture();
        }
        _parked = null;
        _parkedFixture = null;
        _madeBody = null;
        _madeFixture = null;
        _body.LinearDamping = _linearDrag;
        _body.AngularDamping = _angularDrag;
        _body.IgnoreGravity = _gravityScale != 1f;
        if (_bodyType != RigidbodyType2D.Static)
        {
            _body.LinearVelocity = new AVector2(_velocity.X, _velocity.Y);
            _body.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        }
        if (_bodyType == RigidbodyType2D.Dynamic)
        {
            if (_pendingForce != Vector2.Zero) _body.ApplyForce(new AVector2(_pendingForce.X, _pendingForce.Y));
            if (_pendingImpulse != Vector2.Zero) _body.ApplyLinearImpulse(new AVector2(_pendingImpulse.X, _pendingImpulse.Y));
            if (_pendingTorque != 0) _body.ApplyTorque(_pendingTorque);
            if (_pendingAngularImpulse != 0) _body.ApplyAngularImpulse(_pendingAngularImpulse);
        }
        _pendingForce = _pendingImpulse = Vector2.Zero;
        _pendingTorque = _pendingAngularImpulse = 0;
        _syncedPosition = p;
        _syncedRotation = rot;
        _world.Add(this);
    }

    void DestroyBody()
    {
        if (_body == null) return;
        if (_bodyType != RigidbodyType2D.Static)
        {
            var v = _body.LinearVelocity;
            _velocity = new Vector2(v.X, v.Y);
            _angularVelocity = _body.AngularVelocity * Mathf.Rad2Deg;
        }
        _world.Remove(this);
        if (IsDestroyed || _collider == null || _collider.IsDestroyed) _world.World.Remove(_body);
        else
        {
            _body.Enabled = false;
            _parked = _body;
            _parkedFixture = _fixture;
            _parkedSize = _collider.Size;
            _parkedOffset = _collider.Offset;
        }
        _body = null;
        _fixture = null;
        if (_collider != null && _collider._attached == this) _collider._attached = null;
        _collider = null;
    }

    /// <summary>The collider's size or offset changed: rebuild its shape in place.</summary>
    internal void BuildFixture()
    {
        if (_body == null || _collider == null) return;
        if (_fixture != null) _body.Remove(_fixture);
        var size = _collider.Size;
        float w = MathF.Max(1e-4f, MathF.Abs(size.X)), h = MathF.Max(1e-4f, MathF.Abs(size.Y));
        var o = _collider.Offset;
        _fixture = _body.CreateRectangle(w, h, _mass / (w * h), new AVector2(o.X, o.Y));
        _fixture.Friction = 0.4f;
        _fixture.Restitution = 0f;
    }

    // The shape Body.CreateRectangle makes for this size, offset and mass.
    static PolygonShape RectangleShape(Vector2 size, Vector2 offset, float mass)
    {
        float w = MathF.Max(1e-4f, MathF.Abs(size.X)), h = MathF.Max(1e-4f, MathF.Abs(size.Y));
        var vertices = PolygonTools.CreateRectangle(w / 2, h / 2);
        var o = new AVector2(offset.X, offset.Y);
        vertices.Translate(ref o);
        return new PolygonShape(vertices, mass / (w * h));
    }

    float Density()
    {
        var size = _collider.Size;
        float w = MathF.Max(1e-4f, MathF.Abs(size.X)), h = MathF.Max(1e-4f, MathF.Abs(size.Y));
        return _mass / (w * h);
    }

    internal void BeforeStep(AVector2 gravity)
    {
        var t = Transform;
        var p = t.Position;
        float rot = t.Rotation;
        if (p != _syncedPosition || rot != _syncedRotation)
        {
            // Game code moved the object (or its parent): the body jumps there.
            _body.SetTransform(new AVector2(p.X, p.Y), rot * Mathf.Deg2Rad);
            _syncedPosition = p;
            _syncedRotation = rot;
        }
        _awakeBeforeStep = _body.Awake;
        if (_bodyType == RigidbodyType2D.Dynamic && _gravityScale != 1f && _gravityScale != 0f && _awakeBeforeStep)
            _body.ApplyForce(gravity * (_gravityScale * _body.Mass));
    }

    internal void AfterStep()
    {
        if (_bodyType == RigidbodyType2D.Static) return;
        if (!_awakeBeforeStep && !_body.Awake) return;
        var t = Transform;
        var bp = _body.Position;
        t.Position = new Vector3(bp.X, bp.Y, t.Position.Z);
        t.Rotation = _body.Rotation * Mathf.Rad2Deg;
        _syncedPosition = t.Position;
        _syncedRotation = t.Rotation;
    }

    static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}

/*
 * Shifts two background transforms with the gyroscope's rotation rate, in a coroutine that runs
 * until it is stopped. Start records their rest positions, then begins the tilt if the preference
 * and the gyroscope allow it; after that the ParallaxActivated message starts and stops it.
 * Disabling ends the tilt, and enabling only listens again, so the tilt then waits for a message.
 */
using System.Collections;
using System.Numerics;
using Brimwell.Core;
using Brimwell.Persistence;

namespace Brimwell.Presentation;

/// <summary>The wall and the jungle behind the board shift with the tilt of the device, within limits.</summary>
public sealed class Parallax : Behaviour
{
    public Transform Wall, Jungle;
    public Vector3 wallSpeed = new(1f, 1f, 0f), jungleSpeed = new(2f, 2f, 0f);
    /// <summary>
    /// Limits are distances from the start position, not coordinates: min reaches left and down,
    /// max right and up.
    /// </summary>
    public Vector2 wallMinValues = new(0.3f, 0.2f), wallMaxValues = new(0.3f, 0.2f);
    public Vector2 jungleMinValues = new(0.6f, 0.4f), jungleMaxValues = new(0.6f, 0.4f);
    public float _updateTime = 0.033f;
    public IGyroscope gyroscope;
    public Vector3 startPosWall, startPosJungle;

    Coroutine _tilt;
    WaitForSecondsRealtime _wait;
    readonly Action<bool> _onActivated;
    bool _started;

    public Parallax() => _onActivated = OnParallaxActivated;

    /// <summary>True while the tilt step runs.</summary>
    public bool IsTilting => _tilt != null && !_tilt.IsDone;

    protected override void OnEnable() => EventManager<bool>.StartListening(GUIMessage.ParallaxActivated, _onActivated);

    protected override void OnDisable()
    {
        EventManager<bool>.StopListening(GUIMessage.ParallaxActivated, _onActivated);
        StopTilt();
    }

    protected override void Start()
    {
        // Must come before StartTilt, which returns at once while this is false.
        _started = true;
        gyroscope ??= Gyroscope.Of(Engine);
        if (Wall != null) startPosWall = Wall.Position;
        if (Jungle != null) startPosJungle = Jungle.Position;
        if (gyroscope.Supported) gyroscope.Enabled = true;
        if (IsParallaxActivated()) StartTilt();
    }

    public bool IsParallaxActivated() => GamePreferences.ParallaxActive && gyroscope != null && gyroscope.Enabled;

    void OnParallaxActivated(bool active)
    {
        if (active) StartTilt();
        else StopTilt();
    }

    void StartTilt()
    {
        // Before the first frame the start positions are unknown; Start begins the tilt itself.
        if (!_started || IsTilting || !IsActiveAndEnabled) return;
        // Made once and reused by every step, so changing _updateTime after the first tilt has no
        // effect.
        _wait ??= new WaitForSecondsRealtime(_updateTime);
        _tilt = StartCoroutine(Tilt());
    }

    void StopTilt()
    {
        if (_tilt != null) StopCoroutine(_tilt);
        _tilt = null;
    }

    IEnumerator Tilt()
    {
        while (true)
        {
            var r = gyroscope.RotationRateUnbiased;
            float dt = Engine.Time.UnscaledDeltaTime;
            Shift(Wall, startPosWall, r, wallSpeed, wallMinValues, wallMaxValues, dt);
            Shift(Jungle, startPosJungle, r, jungleSpeed, jungleMinValues, jungleMaxValues, dt);
            yield return _wait;
        }
    }

    /// <summary>
    /// Adds rate × speed × dt to the current position, so the shift builds up over steps until
    /// clamped. Rotation about x moves Y, and about y moves X; Z stays. With start.X 0, speed 1,
    /// max 0.3, r.Y 2 and dt 0.1, X goes 0.2, then 0.3 instead of 0.4.
    /// </summary>
    static void Shift(Transform t, Vector3 start, Vector3 r, Vector3 speed, Vector2 min, Vector2 max, float dt)
    {
        if (t == null) return;
        var p = t.Position;
        p.Y = Math.Clamp(p.Y + r.X * speed.Y * dt, start.Y - min.Y, start.Y + max.Y);
        p.X = Math.Clamp(p.X + r.Y * speed.X * dt, start.X - min.X, start.X + max.X);
        t.Position = p;
    }
}

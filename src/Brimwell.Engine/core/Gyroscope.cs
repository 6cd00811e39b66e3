using System.Numerics;

namespace Brimwell.Platform.Core;

/// <summary>The device's gyroscope: rotation rates in radians per second about the device axes.</summary>
public interface IGyroscope
{
    bool Supported { get; }
    bool Enabled { get; set; }
    /// <summary>x: tilt towards or away from the player, y: turn left or right, z: roll. Zero while disabled.</summary>
    Vector3 RotationRateUnbiased { get; }
}

public static class Gyroscope
{
    /// <summary>The engine's gyroscope; the desktop stand-in <see cref="MouseGyroscope"/> unless a host registered another.</summary>
    public static IGyroscope Of(Engine engine) => engine.GetOrCreate<IGyroscope>(static e => new MouseGyroscope(e));

    public static IGyroscope Current => Of(Engine.Current ?? throw new InvalidOperationException("no engine is running"));
}

/// <summary>
/// A desk has no gyroscope, so the pointer stands in for one: moving it reads as tilting the
/// device, pointer pixels per second scaled to radians per second and smoothed over a few frames.
/// Moving the pointer up tilts about x, moving it right turns about y.
/// </summary>
public sealed class MouseGyroscope : IGyroscope, IFrameSystem
{
    /// <summary>Radians of tilt per pixel of pointer travel.</summary>
    public float RadiansPerPixel = 0.01f;
    /// <summary>Time constant of the smoothing, seconds.</summary>
    public float Smoothing = 0.08f;
    /// <summary>Rates are capped here, so a flick across the window stays a tilt.</summary>
    public float MaxRate = 8f;

    readonly Engine _engine;
    Vector2 _last;
    bool _hasLast, _enabled;
    Vector3 _rate;

    public MouseGyroscope(Engine engine)
    {
        _engine = engine;
        engine.AddSystem(FramePhase.EarlyUpdate, this);
    }

    public bool Supported => true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _hasLast = false;
            _rate = Vector3.Zero;
        }
    }

    public Vector3 RotationRateUnbiased => _enabled ? _rate : Vector3.Zero;

    public void Tick()
    {
        if (!_enabled) return;
        var p = _engine.Input.PointerPosition;
        float dt = _engine.Time.UnscaledDeltaTime;
        if (!_hasLast || dt <= 0f) { _last = p; _hasLast = true; return; }
        var d = p - _last;
        _last = p;
        // Screen y grows downwards; pushing the pointer up is tilting the top away.
        var raw = new Vector3(
            Math.Clamp(-d.Y * RadiansPerPixel / dt, -MaxRate, MaxRate),
            Math.Clamp(d.X * RadiansPerPixel / dt, -MaxRate, MaxRate),
            0f);
        float k = Smoothing <= 0f ? 1f : 1f - MathF.Exp(-dt / Smoothing);
        _rate += (raw - _rate) * k;
    }
}

using System.Numerics;

namespace Brimwell.Platform.Tween;

/// <summary>What a tween moves: reads its start when the tween first plays and writes eased values.</summary>
internal abstract class TweenDriver
{
    internal abstract void Capture(bool relative);

    /// <summary>Writes the value at <paramref name="eased"/> progress, <paramref name="increments"/> whole changes past the start.</summary>
    internal abstract void Apply(float eased, int increments);

    /// <summary>A loop ended and the next begins; <paramref name="endedForward"/> tells which way the ended one ran.</summary>
    internal virtual void Wrapped(bool yoyo, bool endedForward) { }

    /// <summary>The tween was sent back to its start by Restart or Rewind.</summary>
    internal virtual void Rewound() { }

    internal virtual void Killed() { }
}

internal interface IValueOps<T>
{
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Scale(T a, float s);
}

internal struct FloatOps : IValueOps<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Scale(float a, float s) => a * s;
}

internal struct Vector2Ops : IValueOps<Vector2>
{
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float s) => a * s;
}

internal struct Vector3Ops : IValueOps<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float s) => a * s;
}

internal struct ColorOps : IValueOps<Color>
{
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color Scale(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
}

/// <summary>A getter/setter pair moved from a start to an end; the ops are static so nothing boxes.</summary>
internal sealed class ValueDriver<T, TOps> : TweenDriver where T : struct where TOps : struct, IValueOps<T>
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly bool _hasFrom;
    readonly T _endParam;
    T _start, _end, _change;

    internal ValueDriver(Func<T> get, Action<T> set, bool hasFrom, T from, T end)
    {
        _get = get; _set = set; _hasFrom = hasFrom; _start = from; _endParam = end;
    }

    internal override void Capture(bool relative)
    {
        if (!_hasFrom && _get != null) _start = _get();
        _end = relative ? TOps.Add(_start, _endParam) : _endParam;
        _change = TOps.Sub(_end, _start);
    }

    internal override void Apply(float eased, int increments)
    {
        T v;
        // The ends are written as given, not recomputed, so no rounding creeps in.
        if (increments == 0 && eased == 1f) v = _end;
        else if (increments == 0 && eased == 0f) v = _start;
        else v = TOps.Add(_start, TOps.Scale(_change, increments + eased));
        _set(v);
    }
}

/// <summary>An integer that counts from one value to another and is written only when it changes.</summary>
internal sealed class CounterDriver : TweenDriver
{
    readonly int _from, _to;
    readonly Action<int> _set;
    int _last;
    bool _hasLast;

    internal CounterDriver(int from, int to, Action<int> set) { _from = from; _to = to; _set = set; }

    internal override void Capture(bool relative) { }

    internal override void Apply(float eased, int increments)
    {
        double span = (double)_to - _from;
        int v = eased == 1f && increments == 0 ? _to : (int)Math.Round(_from + span * (increments + eased), MidpointRounding.AwayFromZero);
        if (_hasLast && v == _last) return;
        _hasLast = true;
        _last = v;
        _set(v);
    }
}

/// <summary>Hands the eased progress to a callback.</summary>
internal sealed class ProgressDriver : TweenDriver
{
    readonly Action<float> _onProgress;
    internal ProgressDriver(Action<float> onProgress) { _onProgress = onProgress; }
    internal override void Capture(bool relative) { }
    internal override void Apply(float eased, int increments) => _onProgress(eased);
}

/// <summary>Shakes a value around its start with a shrinking swing and ends exactly on the start.</summary>
internal sealed class PunchDriver : TweenDriver
{
    readonly Func<Vector3> _get;
    readonly Action<Vector3> _set;
    readonly Vector3 _punch;
    readonly int _vibrato;
    Vector3 _start;

    internal PunchDriver(Func<Vector3> get, Action<Vector3> set, Vector3 punch, int vibrato)
    {
        _get = get; _set = set; _punch = punch; _vibrato = Math.Max(1, vibrato);
    }

    internal override void Capture(bool relative) => _start = _get();

    internal override void Apply(float eased, int increments)
    {
        if (eased <= 0f || eased >= 1f) { _set(_start); return; }
        float swing = MathF.Sin(eased * MathF.PI * _vibrato) * (1f - eased);
        _set(_start + _punch * swing);
    }
}

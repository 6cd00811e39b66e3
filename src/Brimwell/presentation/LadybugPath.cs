using System.Numerics;

namespace Brimwell.Presentation;

/// <summary>
/// The round timer's path: moves its object along a polyline of local positions at an even pace,
/// <see cref="Duration"/> seconds of game time at speed 1 (the round timer sets the speed).
/// It holds at the end; it does not play until restarted.
/// </summary>
public sealed class LadybugPath : Behaviour
{
    public const float NominalDuration = 10f;

    public float Duration = NominalDuration;
    public float Speed = 1f;
    Vector3[] _points = Array.Empty<Vector3>();
    float[] _lengths = Array.Empty<float>();
    float _total;

    /// <summary>Seconds of the path played (at speed 1).</summary>
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public float NormalizedTime => Duration <= 0 ? 1f : Time / Duration;

    public Vector3[] Points
    {
        get => _points;
        set
        {
            _points = value ?? Array.Empty<Vector3>();
            _lengths = new float[_points.Length];
            _total = 0;
            for (int i = 1; i < _points.Length; i++)
            {
                _total += Vector3.Distance(_points[i - 1], _points[i]);
                _lengths[i] = _total;
            }
        }
    }

    /// <summary>From the start, playing.</summary>
    public void Restart() { Time = 0; IsPlaying = true; IsPaused = false; Apply(); }

    /// <summary>To <paramref name="normalizedTime"/> of the path, playing from there.</summary>
    public void Goto(float normalizedTime)
    {
        Time = Math.Clamp(normalizedTime, 0f, 1f) * Duration;
        IsPlaying = true;
        IsPaused = false;
        Apply();
    }

    /// <summary>Stops where it is; only a restart or a jump plays it again.</summary>
    public void Stop() { IsPlaying = false; IsPaused = false; }

    public void SetPaused(bool paused) => IsPaused = paused;

    protected override void Update()
    {
        if (!IsPlaying || IsPaused || Time >= Duration) return;
        Time = MathF.Min(Duration, Time + Engine.Time.DeltaTime * Speed);
        Apply();
    }

    /// <summary>The local position at a normalised time.</summary>
    public Vector3 Evaluate(float normalizedTime)
    {
        int n = _points.Length;
        if (n == 0) return Transform.LocalPosition;
        if (n == 1 || _total <= 0) return _points[0];
        float d = Math.Clamp(normalizedTime, 0f, 1f) * _total;
        int i = 1;
        while (i < n - 1 && _lengths[i] < d) i++;
        float seg = _lengths[i] - _lengths[i - 1];
        float f = seg <= 0 ? 1f : (d - _lengths[i - 1]) / seg;
        return Vector3.Lerp(_points[i - 1], _points[i], f);
    }

    void Apply()
    {
        if (_points.Length > 0) Transform.LocalPosition = Evaluate(NormalizedTime);
    }
}

namespace Brimwell.Platform.Core;

public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0, length);
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
}

/// <summary>
/// The one shared pseudo-random generator of the game. Seeded from the UTC clock at start,
/// or from --seed for reproducible runs.
/// </summary>
public static class Rng
{
    // Per flow, so a test's seed gives its own sequence whatever runs beside it; the game has one flow.
    sealed class State { public Random Random = new(unchecked((int)DateTime.UtcNow.Ticks)); public int Seed; }
    static readonly FlowLocal<State> s_state = new(static () => new State());

    static Random _random => s_state.Value.Random;

    public static int Seed => s_state.Value.Seed;

    public static void Reseed(int seed) => s_state.Value = new State { Random = new Random(seed), Seed = seed };

    /// <summary>Integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    /// <summary>Real in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public static float Value => (float)_random.NextDouble();

    public static T Pick<T>(IReadOnlyList<T> list) => list.Count == 1 ? list[0] : list[_random.Next(list.Count)];
}

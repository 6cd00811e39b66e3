/*
 * Maps a tween's progress to eased progress, with no state kept. Evaluate settles both ends
 * itself, then routes each ease to a shared In shape, directly or through Out or InOut, or to the
 * bounce and elastic formulas. Between the ends, Back and elastic results can leave the 0 to 1
 * range.
 */
namespace Brimwell.Platform.Tween;

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    OutBounce,
    OutElastic,
}

/// <summary>
/// Easing curves as pure functions of progress. Every curve is 0 at 0 and exactly 1 at 1, so a
/// tween lands on its end value whatever the ease. Out and InOut are built from the In curve.
/// </summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;

    enum Family { Quad, Cubic, Sine, Circ, Back }

    public static float Evaluate(Ease e, float t)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        // Elastic needs this exact end: its formula gives about 1.0005 at 1.
        if (t >= 1f) return 1f;
        switch (e)
        {
            case Ease.InQuad: return In(Family.Quad, t);
            case Ease.OutQuad: return Out(Family.Quad, t);
            case Ease.InOutQuad: return InOut(Family.Quad, t);
            case Ease.InCubic: return In(Family.Cubic, t);
            case Ease.OutCubic: return Out(Family.Cubic, t);
            case Ease.InOutCubic: return InOut(Family.Cubic, t);
            case Ease.InSine: return In(Family.Sine, t);
            case Ease.OutSine: return Out(Family.Sine, t);
            case Ease.InOutSine: return InOut(Family.Sine, t);
            case Ease.InCirc: return In(Family.Circ, t);
            case Ease.OutCirc: return Out(Family.Circ, t);
            case Ease.InOutCirc: return InOut(Family.Circ, t);
            case Ease.InBack: return In(Family.Back, t);
            case Ease.OutBack: return Out(Family.Back, t);
            case Ease.InOutBack: return InOut(Family.Back, t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.OutElastic: return Elastic(t);
            // Linear lands here, as does any undefined value.
            default: return t;
        }
    }

    /// <summary>
    /// Back is negative until t passes about 0.63, dipping to about -0.1 near 0.42.
    /// </summary>
    static float In(Family f, float t) => f switch
    {
        Family.Quad => t * t,
        Family.Cubic => t * t * t,
        Family.Sine => 1f - MathF.Cos(t * MathF.PI * 0.5f),
        Family.Circ => 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t)),
        Family.Back => t * t * ((BackOvershoot + 1f) * t - BackOvershoot),
        _ => t,
    };

    static float Out(Family f, float t) => 1f - In(f, 1f - t);

    /// <summary>
    /// The halves meet at 0.5; for Quad, 0.25 gives 0.125 and 0.75 gives 0.875.
    /// </summary>
    static float InOut(Family f, float t) => t < 0.5f ? In(f, t * 2f) * 0.5f : 1f - In(f, 2f - t * 2f) * 0.5f;

    static float Bounce(float t)
    {
        // n is d squared, so each arc reaches 1 where the next begins: at t = 2/d the second gives
        // 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// A decaying sine around 1: it starts at 1 - 1 = 0 and peaks near 1.35 around t = 0.15.
    /// </summary>
    static float Elastic(float t) =>
        MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
}

/*
 * Supplies the building blocks of the synthesiser: a seeded noise source, a retunable filter, and
 * static helpers that work on mono float buffers at a fixed rate. NoiseGen and Biquad are structs
 * that change as they are used, so keep each in one local or pass it by ref; a copy goes on from
 * the same state on its own. Most Dsp helpers add to or scale the caller's buffer in place, while
 * Finish also returns a new, longer array, which is the one to keep.
 */
namespace Brimwell.AssetBuilder.Audio;

/// <summary>Small deterministic noise source (xorshift); each clip seeds its own.</summary>
public struct NoiseGen
{
    /// <summary>
    /// Must never be zero, as the shifts and XORs would then give zero forever; hence the
    /// substitute seed in the constructor.
    /// </summary>
    uint _s;
    public NoiseGen(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
    /// <summary>
    /// Next and Unit drop the low 8 bits because a float holds 24 bits exactly. Unit thus tops out
    /// at 16777215/16777216 and cannot round up to 1.
    /// </summary>
    public uint NextUInt() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;
    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);
    public float Range(float lo, float hi) => lo + (hi - lo) * Unit();
}

/// <summary>RBJ biquad; coefficients may be changed every sample for sweeps.</summary>
public struct Biquad
{
    /// <summary>
    /// Coefficients, then the last two inputs and outputs. Set leaves the history alone, which lets
    /// a sweep run on without clicks; until a filter is tuned, its output is zero.
    /// </summary>
    double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public void LowPass(double fc, double q) => Set(fc, q, 0);
    public void HighPass(double fc, double q) => Set(fc, q, 1);
    public void BandPass(double fc, double q) => Set(fc, q, 2);

    void Set(double fc, double q, int kind)
    {
        // Limits the cutoff to 10 to 19845 Hz, clear of zero and of half the sample rate. q is a
        // divisor below and must not be zero.
        fc = Math.Clamp(fc, 10, Dsp.Rate * 0.45);
        double w = 2 * Math.PI * fc / Dsp.Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        switch (kind)
        {
            case 0: _b0 = (1 - cos) / 2; _b1 = 1 - cos; _b2 = _b0; break;
            case 1: _b0 = (1 + cos) / 2; _b1 = -(1 + cos); _b2 = _b0; break;
            default: _b0 = alpha; _b1 = 0; _b2 = -alpha; break;
        }
        // Dividing by a0 here saves Process from doing it for each sample.
        _b0 /= a0; _b1 /= a0; _b2 /= a0; _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return (float)y;
    }
}

public static class Dsp
{
    public const int Rate = 44100;
    public const double TwoPi = 2 * Math.PI;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);
    public static double MidiHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    public static float Db(double db) => (float)Math.Pow(10, db / 20);

    /// <summary>Raised-cosine rise from 0 to 1 over [0, len].</summary>
    public static double Rise(double t, double len) => t <= 0 ? 0 : t >= len ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / len);

    /// <summary>A struck, decaying bar: partials as (ratio, amplitude, decay seconds).</summary>
    public static void Strike(float[] buf, double start, double freq, float amp, ReadOnlySpan<(double Ratio, double Amp, double Decay)> partials, double attack = 0.002, bool wrap = false)
    {
        double longest = 0;
        foreach (var p in partials) longest = Math.Max(longest, p.Decay);
        // Seven time constants: e^-7 is about 0.0009, so the cut at the end can't be heard.
        int n = Samples(longest * 7 + attack), s0 = Samples(start);
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            // Without wrap, a strike that overruns the buffer is simply cut off. The start must
            // not be negative.
            if (wrap) idx %= buf.Length; else if (idx >= buf.Length) break;
            double t = i / (double)Rate, v = 0;
            foreach (var p in partials)
            {
                // Partials above 19845 Hz are skipped, since beyond half the sample rate they
                // would fold back as false lower tones.
                if (p.Ratio * freq > Rate * 0.45) continue;
                v += p.Amp * Math.Exp(-t / p.Decay) * Math.Sin(TwoPi * p.Ratio * freq * t);
            }
            buf[idx] += (float)(amp * v * Rise(t, attack));
        }
    }

    public static float Peak(float[] buf)
    {
        float p = 0;
        foreach (var x in buf) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    /// <summary>RMS of the loudest window: how loud a short effect sounds, independent of its tail.</summary>
    public static float LoudestRms(float[] buf, double window = 0.25)
    {
        int w = Math.Min(buf.Length, Samples(window));
        double sum = 0, best = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            sum += buf[i] * (double)buf[i];
            // Keeps a running sum by dropping the sample that leaves the window, instead of adding
            // up 11025 squares at each position. Only full windows count; a shorter clip becomes
            // one window.
            if (i >= w) sum -= buf[i - w] * (double)buf[i - w];
            if (i >= w - 1) best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(Math.Max(best, 0) / w);
    }

    public static void Scale(float[] buf, float g)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    public static void PeakNormalize(float[] buf, double db)
    {
        float p = Peak(buf);
        // A silent buffer has no peak to divide by and stays as it is.
        if (p > 0) Scale(buf, Db(db) / p);
    }

    /// <summary>Fades the ends of a one-shot and frames it in a hair of silence so it never clicks.</summary>
    public static float[] Finish(float[] buf, double fadeIn = 0.001, double fadeOut = 0.02)
    {
        // The lead is 88 samples, so the result is 176 longer than buf. The fade-out is capped at
        // the buffer length, and both fades also alter the caller's array.
        int lead = Samples(0.002), fi = Samples(fadeIn), fo = Math.Min(Samples(fadeOut), buf.Length);
        for (int i = 0; i < fi && i < buf.Length; i++) buf[i] *= (float)Rise(i, fi);
        for (int i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= (float)Rise(i, fo);
        var result = new float[buf.Length + 2 * lead];
        Array.Copy(buf, 0, result, lead, buf.Length);
        return result;
    }

    /// <summary>Soft saturation that keeps small signals linear.</summary>
    public static float Soft(float x) => (float)Math.Tanh(x);

    /// <summary>Simple Schroeder reverb (four combs, two all-passes), mixed in place.</summary>
    public static void Reverb(float[] buf, float wet, double size = 1.0)
    {
        int[] combs = { 1557, 1617, 1491, 1422 };
        int[] aps = { 225, 556 };
        var outBuf = new float[buf.Length];
        foreach (int c in combs)
        {
            // size stretches only the combs, not the all-passes.
            int len = (int)(c * size);
            var line = new float[len];
            float lp = 0;
            int pos = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                float y = line[pos];
                // Smoothing inside the feedback path makes high tones die sooner than low ones.
                // The 0.82 below must stay under 1, or the echoes would grow.
                lp = y * 0.6f + lp * 0.4f;
                line[pos] = buf[i] + lp * 0.82f;
                outBuf[i] += y * 0.25f;
                if (++pos == len) pos = 0;
            }
        }
        foreach (int a in aps)
        {
            var line = new float[a];
            int pos = 0;
            for (int i = 0; i < outBuf.Length; i++)
            {
                float d = line[pos], x = outBuf[i];
                float y = -x * 0.5f + d;
                line[pos] = x + d * 0.5f;
                outBuf[i] = y;
                if (++pos == a) pos = 0;
            }
        }
        // With wet = 0.3 the mix is 0.85 dry plus 0.3 reverb. The tail ends with the buffer, so
        // callers must leave room for it.
        for (int i = 0; i < buf.Length; i++) buf[i] = buf[i] * (1 - wet * 0.5f) + outBuf[i] * wet;
    }
}

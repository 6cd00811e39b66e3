/*
 * Renders each named clip to a mono float array at Dsp.Rate. Render hashes the name into a noise
 * seed, runs the one recipe that matches, then sets the level, peak first and loudness after. The
 * one-shot recipes add layers into a buffer with Dsp.Strike, Glide or a per-sample loop and end in
 * Dsp.Finish, while Ambient folds its ringing tail back onto its start and skips that step.
 * Nothing carries over between calls; the noise generator travels by ref, so the order and number
 * of draws inside a recipe shape the samples that follow.
 */
namespace Brimwell.AssetBuilder.Audio;

/// <summary>
/// Every sound of the game, synthesised from code: same inputs, same bytes. One-shots are framed in
/// silence with short fades; the ambient track is a seamless loop.
/// </summary>
public static class AudioSynth
{
    /// <summary>
    /// Each entry needs a matching arm in Render, which throws on a name it doesn't know. Renaming
    /// a clip also changes its seed, and so its noise.
    /// </summary>
    public static readonly string[] ClipNames =
    {
        "AmbientMusic", "Drum0", "Drum1", "Drum2", "Drum3", "Drum4",
        "PapuanJump0", "PapuanJump1", "PapuanJump2",
        "Sleighbells", "Remove", "FallenBlock", "DoorOpened", "DoorClosed", "BeetleIn", "BeetleOut",
        "RoundEnd", "PenultimateColumn", "GoalCompleted", "FreezeUsed", "AntigravityUsed", "BombUsed", "EdgeWarning",
    };

    /// <summary>
    /// Ambient is written for this length: four chords of 4 s, 64 motif steps of 0.25 s and two 8 s
    /// swells. A new value needs those, and the cricket periods, to change with it.
    /// </summary>
    public const double LoopSeconds = 16.0;
    /// <summary>Short-term loudness every effect is brought down to, so none jumps out of the mix.</summary>
    public const double EffectRmsDb = -16.0;
    /// <summary>
    /// About 0.891 linear. The loop and Drum0 to Drum2 stay at this peak; the later gains only
    /// lower a clip.
    /// </summary>
    public const double PeakDb = -1.0;

    public static bool IsLoop(string name) => name == "AmbientMusic";

    public static float[] Render(string name)
    {
        // The seed comes from the characters alone, since string.GetHashCode can differ between
        // processes. The uint product has to wrap around on overflow.
        uint seed = 2166136261;
        foreach (char c in name) seed = (seed ^ c) * 16777619;
        var rng = new NoiseGen(seed);
        float[] buf = name switch
        {
            "AmbientMusic" => Ambient(ref rng),
            "Drum0" => Drum(ref rng, 62, 60, 0.03, 0.28, 1.6, 0.25, 1200, 0.35, 0.7),
            "Drum1" => Drum(ref rng, 147, 45, 0.025, 0.2, 1.5, 0.25, 2000, 0.25, 0.55),
            "Drum2" => Drum(ref rng, 330, 40, 0.015, 0.12, 1.47, 0.3, 3200, 0.4, 0.4),
            "Drum3" => Shaker(ref rng),
            "Drum4" => Clave(),
            "PapuanJump0" => Jump(ref rng, 220, (330, 800), (620, 1200), 0),
            "PapuanJump1" => Jump(ref rng, 190, (450, 800), (520, 900), 1),
            "PapuanJump2" => Jump(ref rng, 245, (720, 1250), (480, 1850), 2),
            "Sleighbells" => Sleighbells(ref rng),
            "Remove" => Remove(),
            "FallenBlock" => FallenBlock(ref rng),
            "DoorOpened" => Door(ref rng, opening: true),
            "DoorClosed" => Door(ref rng, opening: false),
            "BeetleIn" => Beetle(ref rng, arriving: true),
            "BeetleOut" => Beetle(ref rng, arriving: false),
            "RoundEnd" => RoundEnd(ref rng),
            "PenultimateColumn" => Penultimate(),
            "GoalCompleted" => GoalCompleted(ref rng),
            "FreezeUsed" => Freeze(ref rng),
            "AntigravityUsed" => Antigravity(),
            "BombUsed" => Bomb(ref rng),
            "EdgeWarning" => EdgeWarning(),
            _ => throw new ArgumentException("unknown clip " + name),
        };
        // Peak first: the gains below are all under 1, so no clip can rise above PeakDb again.
        Dsp.PeakNormalize(buf, PeakDb);
        if (name.StartsWith("Drum", StringComparison.Ordinal))
        {
            // The shaker and the clave cut through at equal peak; trim them under the skins.
            if (name == "Drum3") Dsp.Scale(buf, Dsp.Db(-5));
            if (name == "Drum4") Dsp.Scale(buf, Dsp.Db(-4));
        }
        else if (!IsLoop(name))
        {
            // EffectRmsDb is about 0.158 linear. A clip whose loudest window measures 0.3 is
            // scaled by 0.53; one at 0.1 would need 1.58 and is left alone, as raising it would
            // push the peak over PeakDb. The floor of 1e-9 avoids dividing by zero on a silent
            // clip.
            float rms = Dsp.LoudestRms(buf);
            float g = Dsp.Db(EffectRmsDb) / Math.Max(rms, 1e-9f);
            if (g < 1) Dsp.Scale(buf, g);
        }
        return buf;
    }

    // ---- music -------------------------------------------------------------------------------

    static float[] Ambient(ref NoiseGen rng)
    {
        // Room for sound that outlasts the loop: the last pad ends at 18.6 s, and the last bells,
        // their echoes and the reverb also ring on after 16 s.
        const double tail = 6.0;
        int loop = Dsp.Samples(LoopSeconds);
        var tonal = Dsp.Buffer(LoopSeconds + tail);

        // Am7, Fmaj7, Cmaj7, G6: four seconds each, voiced low and close.
        int[][] chords = { new[] { 45, 52, 55, 60 }, new[] { 41, 48, 52, 57 }, new[] { 48, 55, 59, 62 }, new[] { 43, 50, 59, 64 } };
        // Each pad holds to 4.6 s and fades for 2 s more, so it overlaps the slow rise of the next
        // chord.
        for (int c = 0; c < 4; c++)
            foreach (int m in chords[c]) Pad(tonal, c * 4.0, 4.6, Dsp.MidiHz(m), 0.05f);
        // The bass doubles the first note of each chord an octave down: 45 - 12 = 33, which is 55
        // Hz.
        for (int c = 0; c < 4; c++) Pad(tonal, c * 4.0, 4.6, Dsp.MidiHz(chords[c][0] - 12), 0.045f);

        // Marimba motif in quarter-second steps, on chord tones of A minor pentatonic.
        (int Step, int Midi, float Vel)[] motif =
        {
            (0, 76, .8f), (3, 72, .5f), (6, 69, .6f), (10, 67, .4f), (12, 69, .5f),
            (16, 72, .7f), (19, 69, .5f), (22, 65, .5f), (26, 64, .4f), (29, 67, .35f),
            (32, 79, .6f), (35, 76, .5f), (38, 72, .6f), (41, 74, .4f), (44, 76, .5f),
            (48, 74, .6f), (51, 71, .45f), (54, 67, .5f), (58, 69, .4f), (62, 64, .3f),
        };
        (double, double, double)[] marimba = { (1, 1, 0.5), (3.93, 0.25, 0.12), (9.2, 0.05, 0.03) };
        var bells = new float[tonal.Length];
        foreach (var n in motif) Dsp.Strike(bells, n.Step * 0.25, Dsp.MidiHz(n.Midi), 0.22f * n.Vel, marimba, 0.004);
        // An echo three steps later, softer, then reverb over everything tonal.
        int d = Dsp.Samples(0.75);
        // Runs forward in place, so each echo is echoed in turn: 0.32, then about 0.10 after 1.5
        // s, then 0.03.
        for (int i = d; i < bells.Length; i++) bells[i] += bells[i - d] * 0.32f;
        for (int i = 0; i < tonal.Length; i++) tonal[i] += bells[i];
        // Has to come before the fold, so the reverb tail also wraps onto the start, and before
        // the crickets, which stay dry.
        Dsp.Reverb(tonal, 0.45f, 1.3);

        // Crickets: chirp periods divide the loop, so they wrap without a seam.
        Crickets(tonal, 4600, 0.5, 0.05, 0.012f, 4);
        Crickets(tonal, 5300, 0.8, 0.31, 0.008f, 3);

        var music = new float[loop];
        // A sample at 17 s is added at 1 s, so the start of the loop already carries the ringing
        // of its end.
        for (int i = 0; i < tonal.Length; i++) music[i % loop] += tonal[i];

        // Night air: low rustle, cross-faded over its own continuation so it loops too.
        int fade = Dsp.Samples(1.0);
        var air = new float[loop + fade];
        var lp = new Biquad(); lp.LowPass(380, 0.7);
        var hp = new Biquad(); hp.HighPass(60, 0.7);
        for (int i = 0; i < air.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The 8 s period fits the loop twice, so air[loop + i] has the same swell as air[i].
            double swell = 0.7 + 0.3 * Math.Sin(Dsp.TwoPi * t / 8.0);
            air[i] = (float)(hp.Process(lp.Process(rng.Next())) * 0.10 * swell);
        }
        for (int i = 0; i < loop; i++)
        {
            float a = air[i];
            if (i < fade)
            {
                double w = (double)i / fade;
                // At i = 0 this yields air[loop], the sample that follows air[loop - 1], so the
                // wrap is continuous; by i = fade it has become plain air[i]. The squares of the
                // sine and cosine weights add to 1, which keeps the noise power steady where
                // linear weights would dip midway.
                a = (float)(air[i] * Math.Sin(w * Math.PI / 2) + air[loop + i] * Math.Cos(w * Math.PI / 2));
            }
            music[i] += a;
        }
        // No Dsp.Finish here: its fades and silence would break the loop.
        return music;
    }

    /// <summary>
    /// Adds one sustained note made of three voices, the outer two detuned by 0.35 % so that they
    /// beat slowly against the middle one. Samples past the end of the buffer are dropped.
    /// </summary>
    static void Pad(float[] buf, double start, double length, double freq, float amp)
    {
        // The extra 2 s must match the release time in env below, or the note is cut short or runs
        // on as silence.
        int s0 = Dsp.Samples(start), n = Dsp.Samples(length + 2.0);
        double[] detune = { -0.0035, 0, 0.0035 };
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double env = Dsp.Rise(t, 1.6) * (1 - Dsp.Rise(t - length, 2.0));
            double v = 0;
            foreach (double dt in detune)
            {
                double ph = Dsp.TwoPi * freq * (1 + dt) * t;
                v += Math.Sin(ph) + 0.22 * Math.Sin(2 * ph) + 0.08 * Math.Sin(3 * ph);
            }
            // Timed from the start of the buffer rather than of the note, so overlapping pads
            // swell together; the 4 s period also fits the loop.
            double tremolo = 1 + 0.08 * Math.Sin(Dsp.TwoPi * 0.25 * (start + t));
            buf[s0 + i] += (float)(amp * env * v / 3 * tremolo);
        }
    }

    /// <summary>
    /// Adds a chirp every period seconds, each a run of 14 ms tone pulses set 28 ms apart. The
    /// count is rounded, so period must divide LoopSeconds for the rhythm to carry over the seam:
    /// 0.5 gives 32 chirps, 0.8 gives 20.
    /// </summary>
    static void Crickets(float[] buf, double freq, double period, double offset, float amp, int pulses)
    {
        int count = (int)Math.Round(LoopSeconds / period);
        for (int c = 0; c < count; c++)
        {
            double t0 = offset + c * period;
            float a = amp * (c % 3 == 2 ? 0.6f : 1f);
            for (int p = 0; p < pulses; p++)
            {
                int s0 = Dsp.Samples(t0 + p * 0.028), n = Dsp.Samples(0.014);
                for (int i = 0; i < n; i++)
                {
                    double t = i / (double)Dsp.Rate;
                    // Squared below, so each pulse starts and ends at zero without a click.
                    double env = Math.Sin(Math.PI * i / n);
                    // The modulo works on the buffer given, here 22 s long, and not on
                    // LoopSeconds; both calls end their last chirp near 15.6 s, before either
                    // limit.
                    buf[(s0 + i) % buf.Length] += (float)(a * env * env * Math.Sin(Dsp.TwoPi * freq * t));
                }
            }
        }
    }

    // ---- drums -------------------------------------------------------------------------------

    /// <summary>A skin: pitch drops onto its note, an overtone dies faster, a filtered slap on top.</summary>
    static float[] Drum(ref NoiseGen rng, double f, double bend, double bendTime, double decay,
        double ratio, double overtone, double slapHz, double slap, double length)
    {
        var buf = Dsp.Buffer(length);
        var bp = new Biquad(); bp.BandPass(slapHz, 1.0);
        double ph = 0, ph2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // For Drum0 the pitch starts at 62 + 60 = 122 Hz, is near 84 Hz after 30 ms and
            // settles on 62 Hz.
            double hz = f + bend * Math.Exp(-t / bendTime);
            // The phase is summed sample by sample because the pitch moves; taking it as hz * t
            // would bend the note further than hz says.
            ph += Dsp.TwoPi * hz / Dsp.Rate; ph2 += Dsp.TwoPi * hz * ratio / Dsp.Rate;
            double body = Math.Sin(ph) * Math.Exp(-t / decay) + overtone * Math.Sin(ph2) * Math.Exp(-t / (decay * 0.3));
            double s = bp.Process(rng.Next()) * slap * Math.Exp(-t / 0.01);
            // tanh rounds off the attack, where body and slap can add up to more than 1.
            buf[i] = Dsp.Soft((float)((body + s) * 0.9));
        }
        return Dsp.Finish(buf, 0.0005, 0.05);
    }

    static float[] Shaker(ref NoiseGen rng)
    {
        var buf = Dsp.Buffer(0.2);
        var hp = new Biquad(); hp.HighPass(4000, 0.7);
        var bp = new Biquad(); bp.BandPass(7500, 0.8);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Two bursts, the second at 35 %. Rise stays at zero for negative times, which holds
            // the second back until 30 ms.
            double env = Dsp.Rise(t, 0.008) * Math.Exp(-t / 0.045) + 0.35 * Dsp.Rise(t - 0.03, 0.006) * Math.Exp(-Math.Max(0, t - 0.03) / 0.03);
            buf[i] = (float)(bp.Process(hp.Process(rng.Next())) * env);
        }
        return Dsp.Finish(buf, 0.001, 0.03);
    }

    static float[] Clave()
    {
        var buf = Dsp.Buffer(0.16);
        (double, double, double)[] wood = { (1, 1, 0.028), (2.71, 0.22, 0.009), (0.5, 0.05, 0.012) };
        // MIDI 93 is 1760 Hz. The strike would ring for about 0.2 s but stops with the 0.16 s
        // buffer, where its main partial is down to 0.3 %; Finish fades what is left.
        Dsp.Strike(buf, 0, Dsp.MidiHz(93), 0.9f, wood, 0.0005);
        return Dsp.Finish(buf, 0.0005, 0.03);
    }

    // ---- voice -------------------------------------------------------------------------------

    /// <summary>A short shout: breathy onset, voiced vowel gliding between two formant pairs, quick close.</summary>
    static float[] Jump(ref NoiseGen rng, double f0, (double F1, double F2) from, (double F1, double F2) to, int variant)
    {
        const double length = 0.34;
        var buf = Dsp.Buffer(length);
        var breath = new Biquad();
        var whoosh = new Biquad();
        double ph = 0;
        // Time at which the pitch lift ends and the voice starts to close; variant 1 holds 30 ms
        // longer, while 0 and 2 are alike here.
        double close = variant == 1 ? 0.2 : 0.17;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The vowel stays on the first formant pair until 30 ms and reaches the second at 150
            // ms.
            double glide = Dsp.Rise(t - 0.03, 0.12);
            double f1 = from.F1 + (to.F1 - from.F1) * glide, f2 = from.F2 + (to.F2 - from.F2) * glide;
            // Pitch lifts with the effort and drops away.
            double pitch = f0 * (1 + 0.18 * Math.Sin(Math.PI * Math.Min(1, t / close)) - 0.12 * Dsp.Rise(t - close, 0.08));
            // For f0 = 220 the pitch peaks near 260 Hz halfway to close, is back at 220 Hz at
            // close and falls to about 194 Hz over the next 80 ms.
            ph += Dsp.TwoPi * pitch / Dsp.Rate;
            double v = 0;
            // Builds the voice from harmonics, each weighted by how near it lies to a formant. At
            // 220 Hz that makes 22 of them, the last at 4840 Hz; the limit bounds the work per
            // sample and stays far below half the sample rate.
            for (int k = 1; k * pitch < 5000; k++)
            {
                double hz = k * pitch;
                double g = Formant(hz, f1, 90) + 0.6 * Formant(hz, f2, 130) + 0.15 * Formant(hz, 2600, 250);
                v += g / Math.Pow(k, 0.9) * Math.Sin(k * ph);
            }
            double voiced = Dsp.Rise(t - 0.025, 0.03) * (1 - Dsp.Rise(t - close, 0.05));
            // Retuning changes only the coefficients. The filter keeps its history, so it must
            // stay outside the loop for the sweep to be smooth.
            breath.BandPass(f2 * 1.3, 1.2);
            // Breath leads the voice: it peaks at 10 ms and is gone by 60 ms, while the voice
            // starts at 25 ms.
            double h = breath.Process(rng.Next()) * (Dsp.Rise(t, 0.01) * (1 - Dsp.Rise(t - 0.01, 0.05))) * 0.9;
            whoosh.BandPass(600 + 2200 * t / length, 2.0);
            double w = whoosh.Process(rng.Next()) * Math.Sin(Math.PI * t / length) * 0.18;
            buf[i] = (float)(v * voiced * 0.35 + h + w);
        }
        return Dsp.Finish(buf, 0.002, 0.04);
    }

    /// <summary>
    /// Resonance curve: 1 at the centre and 0.5 one bandwidth away, so bandwidth is the half-width
    /// and must not be zero. With centre 330 and bandwidth 90, 420 Hz gives 0.5.
    /// </summary>
    static double Formant(double hz, double centre, double bandwidth)
    {
        double x = (hz - centre) / bandwidth;
        return 1 / (1 + x * x);
    }

    // ---- effects -----------------------------------------------------------------------------

    static float[] Sleighbells(ref NoiseGen rng)
    {
        var buf = Dsp.Buffer(1.1);
        double[] shakes = { 0, 0.2, 0.4, 0.56 };
        for (int s = 0; s < shakes.Length; s++)
        {
            for (int j = 0; j < 7; j++)
            {
                // Scattered over 30 ms so the seven bells of a shake don't hit as one. Delay,
                // pitch and level are drawn in that order.
                double at = shakes[s] + rng.Range(0, 0.03f);
                double f = rng.Range(2500, 3400);
                float amp = rng.Range(0.25f, 0.5f) * (s == shakes.Length - 1 ? 1.1f : 0.8f);
                (double, double, double)[] bell = { (1, 1, 0.12), (1.59, 0.6, 0.08), (2.14, 0.4, 0.06), (2.83, 0.25, 0.04) };
                Dsp.Strike(buf, at, f, amp, bell, 0.001);
            }
        }
        var hp = new Biquad(); hp.HighPass(6000, 0.7);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate, e = 0;
            // Sums a hiss burst per shake. The last factor holds each at zero until its shake
            // begins, since the clamped exponent alone would give 1.
            foreach (double sh in shakes) e += Math.Exp(-Math.Max(0, t - sh) / 0.04) * (t >= sh ? 1 : 0);
            buf[i] += (float)(hp.Process(rng.Next()) * e * 0.12);
        }
        return Dsp.Finish(buf, 0.001, 0.15);
    }

    static float[] Remove()
    {
        var buf = Dsp.Buffer(0.5);
        // Both glides climb an octave, the second 40 ms later and a fifth higher. Nothing in this
        // recipe draws noise, so the seed has no effect on it.
        Glide(buf, 0, 0.11, 520, 1040, 0.6f, 0.12);
        Glide(buf, 0.04, 0.11, 780, 1560, 0.35f, 0.1);
        (double, double, double)[] sparkle = { (1, 1, 0.05), (2.0, 0.3, 0.02) };
        Dsp.Strike(buf, 0.07, 2637, 0.15f, sparkle);
        Dsp.Strike(buf, 0.11, 3136, 0.12f, sparkle);
        Dsp.Strike(buf, 0.15, 3520, 0.1f, sparkle);
        return Dsp.Finish(buf, 0.001, 0.08);
    }

    /// <summary>A sine sweeping exponentially between two pitches, decaying.</summary>
    static void Glide(float[] buf, double start, double sweep, double from, double to, float amp, double decay)
    {
        int s0 = Dsp.Samples(start);
        double ph = 0;
        for (int i = 0; s0 + i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Equal ratios in equal times: halfway from 520 to 1040 Hz it is at 735 Hz, not 780.
            // Both pitches must be above zero.
            double hz = from * Math.Pow(to / from, Math.Min(1, t / sweep));
            ph += Dsp.TwoPi * hz / Dsp.Rate;
            buf[s0 + i] += (float)(amp * Math.Sin(ph) * Math.Exp(-t / decay) * Dsp.Rise(t, 0.003));
        }
    }

    static float[] FallenBlock(ref NoiseGen rng)
    {
        var buf = Dsp.Buffer(0.5);
        var lp = new Biquad(); lp.LowPass(800, 0.7);
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double hz = 55 + 85 * Math.Exp(-t / 0.02);
            ph += Dsp.TwoPi * hz / Dsp.Rate;
            // Three layers, each with its own decay: a thump dropping from 140 towards 55 Hz, a
            // short dull noise and a shorter 700 Hz knock.
            double v = Math.Sin(ph) * Math.Exp(-t / 0.12) + lp.Process(rng.Next()) * 0.6 * Math.Exp(-t / 0.03)
                + 0.25 * Math.Sin(Dsp.TwoPi * 700 * t) * Math.Exp(-t / 0.02);
            buf[i] = Dsp.Soft((float)v);
        }
        return Dsp.Finish(buf, 0.0005, 0.1);
    }

    /// <summary>A stone door grinding; the cutoff rises as it opens, falls and lands as it shuts.</summary>
    static float[] Door(ref NoiseGen rng, bool opening)
    {
        double length = opening ? 1.15 : 1.3, slide = opening ? 1.0 : 0.9;
        var buf = Dsp.Buffer(length);
        var lp = new Biquad();
        var grit = new Biquad(); grit.LowPass(18, 0.7);
        var grain = new Biquad(); grain.BandPass(1400, 1.5);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate, u = Math.Min(1, t / slide);
            // Opening sweeps from 180 to 700 Hz, closing from 650 to 200 Hz.
            double cutoff = opening ? 180 + 520 * u : 650 - 450 * u;
            lp.LowPass(cutoff, 0.9);
            // The grind fades over the last 150 ms of the slide and is silent when the slide ends.
            double env = Dsp.Rise(t, 0.12) * (1 - Dsp.Rise(t - slide + 0.15, 0.15));
            // Noise kept below about 18 Hz and made positive varies the loudness unevenly; 0.6 is
            // the floor, so the grind never drops out inside its envelope.
            double jitter = 0.6 + 4 * Math.Abs(grit.Process(rng.Next()));
            double v = lp.Process(rng.Next()) * 1.6 * env * jitter + grain.Process(rng.Next()) * 0.12 * env * jitter
                + 0.25 * Math.Sin(Dsp.TwoPi * 52 * t) * env;
            buf[i] = (float)v;
        }
        if (!opening)
        {
            // The slab lands.
            int s0 = Dsp.Samples(slide - 0.04);
            var thud = new Biquad(); thud.LowPass(500, 0.7);
            double ph = 0;
            for (int i = 0; s0 + i < buf.Length; i++)
            {
                double t = i / (double)Dsp.Rate;
                ph += Dsp.TwoPi * (45 + 40 * Math.Exp(-t / 0.02)) / Dsp.Rate;
                buf[s0 + i] += (float)((Math.Sin(ph) * 0.9 + thud.Process(rng.Next()) * 0.5) * Math.Exp(-t / 0.1));
            }
        }
        // Saturates only after the thud is mixed in, so grind and impact are limited as one sum.
        for (int i = 0; i < buf.Length; i++) buf[i] = Dsp.Soft(buf[i]);
        return Dsp.Finish(buf, 0.002, 0.12);
    }

    /// <summary>Beetle wings: a buzzing pulse train through a body resonance, swelling in or fading off.</summary>
    static float[] Beetle(ref NoiseGen rng, bool arriving)
    {
        const double length = 1.2;
        var buf = Dsp.Buffer(length);
        var body = new Biquad();
        var air = new Biquad(); air.BandPass(900, 0.8);
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate, u = t / length;
            // Before vibrato, arriving falls from about 119 to 110 Hz and leaving from 110 to
            // about 94 Hz.
            double doppler = arriving ? 1.08 - 0.08 * u : 1.0 - 0.15 * u;
            double hz = 110 * doppler * (1 + 0.03 * Math.Sin(Dsp.TwoPi * 7 * t));
            // The phase counts cycles here, not radians, so its fraction gives the place within
            // one wing beat.
            ph += hz / Dsp.Rate;
            double frac = ph - Math.Floor(ph);
            // A half-sine bump fills the first 18 % of the cycle and the rest is silent; its
            // rounded edges carry fewer harsh highs than a square pulse.
            double pulse = frac < 0.18 ? Math.Sin(Math.PI * frac / 0.18) : 0;
            body.BandPass(700 * doppler, 1.2);
            // Both shapes reach zero before the 1.2 s end, arriving at 1.18 s and leaving at 1.15
            // s. Rise stays within 0 to 1, so the fractional powers never see a negative base.
            double env = arriving ? Math.Pow(Dsp.Rise(t, 0.85), 1.5) * (1 - Dsp.Rise(t - 1.0, 0.18)) : Dsp.Rise(t, 0.05) * Math.Pow(1 - Dsp.Rise(t, 1.15), 1.3);
            double flutter = 0.85 + 0.15 * Math.Sin(Dsp.TwoPi * 23 * t);
            buf[i] = (float)((body.Process((float)pulse) * 2.0 + pulse * 0.25 + air.Process(rng.Next()) * 0.1) * env * flutter);
        }
        return Dsp.Finish(buf, 0.002, 0.05);
    }

    static float[] RoundEnd(ref NoiseGen rng)
    {
        var buf = Dsp.Buffer(2.6);
        (double, double, double)[] marimba = { (1, 1, 0.45), (3.93, 0.3, 0.1), (9.2, 0.06, 0.03) };
        int[] run = { 69, 72, 76, 81 };
        for (int k = 0; k < run.Length; k++) Dsp.Strike(buf, k * 0.12, Dsp.MidiHz(run[k]), 0.5f, marimba, 0.003);
        foreach (int m in new[] { 57, 69, 72, 76, 81 }) Dsp.Strike(buf, 0.6, Dsp.MidiHz(m), 0.35f, marimba, 0.003);
        // Draws from this clip's generator and comes back already faded and framed by Finish, so
        // it sounds 2 ms after the chord.
        var tom = Drum(ref rng, 62, 60, 0.03, 0.3, 1.6, 0.25, 1200, 0.3, 0.7);
        int at = Dsp.Samples(0.6);
        for (int i = 0; i < tom.Length && at + i < buf.Length; i++) buf[at + i] += tom[i] * 0.6f;
        // Reverb before Finish, so the closing fade also covers the reverb tail, which would
        // otherwise stop dead at the end of the buffer.
        Dsp.Reverb(buf, 0.3f);
        return Dsp.Finish(buf, 0.001, 0.4);
    }

    static float[] Penultimate()
    {
        var buf = Dsp.Buffer(1.0);
        (double, double, double)[] bell = { (1, 1, 0.35), (2.76, 0.4, 0.12), (5.4, 0.15, 0.05) };
        Dsp.Strike(buf, 0, Dsp.MidiHz(76), 0.5f, bell, 0.002);
        Dsp.Strike(buf, 0.22, Dsp.MidiHz(76), 0.5f, bell, 0.002);
        // Only the second stroke adds this note, a tense six semitones above the repeated one.
        Dsp.Strike(buf, 0.22, Dsp.MidiHz(82), 0.3f, bell, 0.002);
        return Dsp.Finish(buf, 0.001, 0.25);
    }

    // Two quick falling knocks on a hollow log, twice: urgent, and low enough to sit under the drums' beat.
    static float[] EdgeWarning()
    {
        var buf = Dsp.Buffer(0.9);
        (double, double, double)[] log = { (1, 1, 0.09), (2.6, 0.35, 0.05), (4.1, 0.12, 0.03) };
        for (int k = 0; k < 2; k++)
        {
            // The pairs start at 0 and 0.36 s, each falling from 440 to about 330 Hz.
            Dsp.Strike(buf, k * 0.36, Dsp.MidiHz(69), 0.55f, log, 0.001);
            Dsp.Strike(buf, k * 0.36 + 0.12, Dsp.MidiHz(64), 0.55f, log, 0.001);
        }
        return Dsp.Finish(buf, 0.001, 0.15);
    }

    static float[] GoalCompleted(ref NoiseGen rng)
    {
        var buf = Dsp.Buffer(2.4);
        (double, double, double)[] chime = { (1, 1, 0.6), (2.0, 0.25, 0.3), (3.0, 0.1, 0.15), (5.2, 0.05, 0.05) };
        int[] notes = { 72, 76, 79, 84 };
        // The chimes would ring for 4.2 s, longer than the buffer, so they overlap to the end and
        // rely on the fade in Finish.
        for (int k = 0; k < notes.Length; k++) Dsp.Strike(buf, k * 0.1, Dsp.MidiHz(notes[k]), 0.4f, chime, 0.002);
        for (int k = 0; k < 10; k++)
        {
            (double, double, double)[] spark = { (1, 1, 0.08) };
            // Arguments are evaluated left to right, so the delay is drawn before the pitch;
            // swapping the draws changes the sound.
            Dsp.Strike(buf, 0.35 + k * 0.06 + rng.Range(0, 0.02f), rng.Range(3000, 6000), 0.06f, spark, 0.001);
        }
        Dsp.Reverb(buf, 0.35f);
        return Dsp.Finish(buf, 0.001, 0.4);
    }

    static float[] Freeze(ref NoiseGen rng)
    {
        var buf = Dsp.Buffer(1.3);
        for (int k = 0; k < 12; k++)
        {
            (double, double, double)[] ice = { (1, 1, 0.18), (2.4, 0.3, 0.06) };
            // Each strike is 7 % lower than the one before, from 5200 Hz to about 2340 Hz at k =
            // 11, then shifted by up to 5 % either way.
            double f = 5200 * Math.Pow(0.93, k) * rng.Range(0.95f, 1.05f);
            Dsp.Strike(buf, k * 0.05 + rng.Range(0, 0.015f), f, 0.22f, ice, 0.001);
        }
        var hp = new Biquad(); hp.HighPass(5000, 0.7);
        var sweep = new Biquad();
        int grain = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Ice crackle: sparse grains, each a few samples long so they tick rather than click.
            if (grain <= 0 && rng.Unit() < 0.004 * Math.Exp(-t / 0.4)) grain = 24;
            // A grain counts down through 24 samples, about 0.5 ms, under half a sine. The counter
            // goes on falling below zero between grains, which is why the start test is <= 0; that
            // test draws from rng only while no grain is running.
            double crackle = grain-- > 0 ? rng.Next() * 0.35 * Math.Sin(Math.PI * grain / 24.0) : 0;
            sweep.BandPass(6000 * Math.Pow(0.25, Math.Min(1, t / 0.9)), 1.5);
            double whoosh = sweep.Process(rng.Next()) * 0.3 * Math.Sin(Math.PI * Math.Min(1, t / 1.0));
            buf[i] += (float)(hp.Process((float)crackle) + whoosh);
        }
        Dsp.Reverb(buf, 0.25f, 0.8);
        return Dsp.Finish(buf, 0.001, 0.2);
    }

    static float[] Antigravity()
    {
        const double length = 1.3;
        var buf = Dsp.Buffer(length);
        double ph = 0, ph2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Climbs two octaves, 200 to 800 Hz, in 1.1 s, passing 400 Hz halfway, with a 2 %
            // vibrato on top.
            double hz = 200 * Math.Pow(2, 2 * Math.Min(1, t / 1.1)) * (1 + 0.02 * Math.Sin(Dsp.TwoPi * 6 * t));
            ph += Dsp.TwoPi * hz / Dsp.Rate; ph2 += Dsp.TwoPi * hz * 2.005 / Dsp.Rate;
            double env = Dsp.Rise(t, 0.1) * (1 - Dsp.Rise(t - 0.95, 0.33));
            // The inner sine runs at half the pitch and bends the phase, adding tones below and
            // between the harmonics; ph2, at 2.005 rather than 2, drifts slowly against them.
            double v = Math.Sin(ph + 0.8 * Math.Sin(ph * 0.5)) * 0.7 + Math.Sin(ph2) * 0.25;
            buf[i] = (float)(v * env);
        }
        Dsp.Reverb(buf, 0.3f, 0.9);
        return Dsp.Finish(buf, 0.001, 0.05);
    }

    static float[] Bomb(ref NoiseGen rng)
    {
        var buf = Dsp.Buffer(1.42);
        var lp = new Biquad();
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The boom sinks from 80 towards 35 Hz while the cutoff below closes from 4000 towards
            // 200 Hz, so the blast darkens as it fades.
            ph += Dsp.TwoPi * (35 + 45 * Math.Exp(-t / 0.08)) / Dsp.Rate;
            lp.LowPass(200 + 3800 * Math.Exp(-t / 0.15), 0.7);
            double boom = Math.Sin(ph) * Math.Exp(-t / 0.35);
            double blast = lp.Process(rng.Next()) * 1.4 * Math.Exp(-t / 0.3);
            double crack = rng.Next() * Math.Exp(-t / 0.006) * 0.8;
            // The gain of 1.6 drives the opening hard into tanh, which thickens it and bounds it
            // to 1.
            buf[i] = Dsp.Soft((float)((boom + blast + crack) * 1.6));
        }
        return Dsp.Finish(buf, 0.0005, 0.3);
    }
}

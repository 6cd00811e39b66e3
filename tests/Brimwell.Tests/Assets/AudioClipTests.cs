/*
 * Holds the built WAV files in the assets folder to what the synthesizer renders now. Each name in
 * AudioSynth.ClipNames becomes one theory case: its file must equal a fresh render byte for byte,
 * then ReadWav checks the header and yields floats for the level, length and edge checks. Loops
 * are judged by their seam, other clips by quiet edges. A separate test compares the folder's file
 * names with the list.
 */
using Brimwell.AssetBuilder.Audio;
using Xunit;

namespace Brimwell.Tests.Assets;

public class AudioClipTests
{
    static string AudioDir => Path.Combine(AppContext.BaseDirectory, "assets", "audio");

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var n in AudioSynth.ClipNames) data.Add(n);
        return data;
    }

    /// <summary>Samples of a PCM16 mono 44.1 kHz WAV; fails on anything else.</summary>
    static float[] ReadWav(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        Assert.Equal("RIFF"u8.ToArray(), r.ReadBytes(4));
        Assert.Equal(bytes.Length - 8, r.ReadInt32());
        Assert.Equal("WAVE"u8.ToArray(), r.ReadBytes(4));
        Assert.Equal("fmt "u8.ToArray(), r.ReadBytes(4));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16());      // PCM
        Assert.Equal(1, r.ReadInt16());      // mono
        Assert.Equal(44100, r.ReadInt32());
        Assert.Equal(88200, r.ReadInt32());
        Assert.Equal(2, r.ReadInt16());
        Assert.Equal(16, r.ReadInt16());
        Assert.Equal("data"u8.ToArray(), r.ReadBytes(4));
        int size = r.ReadInt32();
        // 44 is the 12-byte RIFF header, the 24-byte format chunk and the 8-byte data header, so a
        // chunk after the samples fails here.
        Assert.Equal(bytes.Length - 44, size);
        var s = new float[size / 2];
        for (int i = 0; i < s.Length; i++) s[i] = r.ReadInt16() / 32767f;
        return s;
    }

    /// <summary>
    /// The floor turns silence into -240 dB instead of negative infinity.
    /// </summary>
    static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));

    static double Rms(float[] s, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / count);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void BuiltClipIsCleanPcmAndMatchesAFreshSynthesis(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AudioDir, name + ".wav"));
        // Same code, another process: identical bytes.
        Assert.Equal(Wav.Encode(AudioSynth.Render(name)), bytes);
        var s = ReadWav(bytes);
        double seconds = s.Length / 44100.0;
        double peak = s.Max(Math.Abs);
        // In amplitude this is about 0.2 to 0.9 of full scale.
        Assert.InRange(Db(peak), -14, -0.9);

        int edge = 88; // 2 ms
        if (AudioSynth.IsLoop(name))
        {
            Assert.Equal(AudioSynth.LoopSeconds, seconds, 3);
            // The end runs into the start: the seam steps no further than the music does next to it.
            double step = 0;
            // Takes the largest of 440 steps (10 ms) on each side; the seam itself is left out, or
            // it would set its own limit.
            for (int i = s.Length - 441; i < s.Length - 1; i++) step = Math.Max(step, Math.Abs(s[i + 1] - s[i]));
            for (int i = 0; i < 440; i++) step = Math.Max(step, Math.Abs(s[i + 1] - s[i]));
            Assert.InRange(Math.Abs(s[^1] - s[0]), 0, step);
            return;
        }
        for (int i = 0; i < edge; i++)
        {
            // 0.003 lets a 16-bit sample be at most 98 away from zero.
            Assert.InRange(Math.Abs(s[i]), 0, 0.003);
            Assert.InRange(Math.Abs(s[s.Length - 1 - i]), 0, 0.003);
        }
        double limit = name.StartsWith("Drum") ? 1.0 : name is "RoundEnd" or "GoalCompleted" ? 3.0 : 1.5;
        Assert.InRange(seconds, 0.05, limit);
        if (!name.StartsWith("Drum"))
            Assert.InRange(Db(Dsp.LoudestRms(s)), AudioSynth.EffectRmsDb - 4, AudioSynth.EffectRmsDb + 0.5);
    }

    [Fact]
    public void EveryNamedClipIsBuiltAndNothingElse()
    {
        // GetFiles promises no order, so both sides are sorted.
        var built = Directory.GetFiles(AudioDir, "*.wav").Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(AudioSynth.ClipNames.Order(), built);
        Assert.Contains("Drum4", AudioSynth.ClipNames);
        Assert.Contains("PapuanJump2", AudioSynth.ClipNames);
    }
}

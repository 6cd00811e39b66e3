/*
 * Packs mono float samples into memory as a 44-byte header followed by two bytes per sample.
 */
namespace Brimwell.AssetBuilder.Audio;

public static class Wav
{
    /// <summary>PCM16 mono WAV bytes of samples in [-1, 1].</summary>
    public static byte[] Encode(float[] samples, int rate = Dsp.Rate)
    {
        int data = samples.Length * 2;
        var bytes = new byte[44 + data];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // Clamping first stops overshoots from flipping sign in the cast; 1 becomes 32767 and -1
        // becomes -32767.
        foreach (float s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        return bytes;
    }
}

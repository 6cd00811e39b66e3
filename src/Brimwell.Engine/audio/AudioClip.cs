namespace Brimwell.Platform.Audio;

/// <summary>
/// A sound: 16-bit PCM as stored (interleaved, little-endian), or an object the host decoded itself.
/// The samples are held once: here until the host has put them where they play, then only there.
/// </summary>
public sealed class AudioClip
{
    byte[] _pcm;

    /// <summary>A clip from samples in −1..1 (interleaved), made 16-bit once here.</summary>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, ToPcm16((samples ?? Array.Empty<float>()).AsSpan(0, channels < 1 ? 0 : (samples?.Length ?? 0) / channels * channels)), channels, sampleRate) { }

    /// <summary>A clip over all of <paramref name="pcm"/> (16-bit, interleaved), which it keeps rather than copies.</summary>
    public AudioClip(string name, byte[] pcm, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentNullException.ThrowIfNull(pcm);
        if (pcm.Length % (2 * channels) != 0) throw new ArgumentException($"'{name}': {pcm.Length} bytes are not whole frames of {channels} channels", nameof(pcm));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        SampleFrames = pcm.Length / (2 * channels);
        _pcm = pcm;
        Length = SampleFrames / (float)sampleRate;
    }

    AudioClip(string name, object hostHandle, float lengthSeconds, int channels, int sampleRate)
    {
        Name = name;
        HostHandle = hostHandle;
        Channels = channels;
        SampleRate = sampleRate;
        Length = MathF.Max(0f, lengthSeconds);
        SampleFrames = (int)MathF.Round(Length * sampleRate);
    }

    /// <summary>A clip whose data lives in the host (a streamed song, a platform sound object).</summary>
    public static AudioClip FromHostHandle(string name, object hostHandle, float lengthSeconds, int channels = 2, int sampleRate = 44100)
        => new(name, hostHandle, lengthSeconds, channels, sampleRate);

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Interleaved 16-bit little-endian samples; empty for a host clip and once the host holds them.</summary>
    public ReadOnlyMemory<byte> Pcm16 => _pcm;
    /// <summary>True while the samples are held here (not yet handed to the host's device).</summary>
    public bool HoldsSamples => _pcm is { Length: > 0 };
    public object HostHandle { get; }
    /// <summary>Samples per channel.</summary>
    public int SampleFrames { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>The host has copied the samples where they play: this copy goes.</summary>
    public void ReleaseSamples() => _pcm = null;

    /// <summary>Samples in −1..1 to 16-bit, rounded and clamped.</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short s = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        return pcm;
    }

    public override string ToString() => Name;

    /// <summary>Reads a RIFF WAVE file of 16-bit PCM samples (plain or extensible header).</summary>
    /// <exception cref="InvalidDataException">not a WAV file, or not 16-bit PCM</exception>
    public static AudioClip FromWav(string name, byte[] wavBytes)
    {
        var d = wavBytes ?? throw new ArgumentNullException(nameof(wavBytes));
        var f = ParseHeader(name, d, d.Length) ?? throw new InvalidDataException($"'{name}' has no data chunk");
        // Only the samples are kept (whole frames), not the file around them.
        return new AudioClip(name, d.AsSpan(f.DataStart, f.DataLength).ToArray(), f.Channels, f.Rate);
    }

    /// <summary>A WAV file read straight into the clip's samples: the rest of the file is never held.</summary>
    /// <exception cref="InvalidDataException">not a WAV file, or not 16-bit PCM</exception>
    public static AudioClip FromWavFile(string name, string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var head = new byte[(int)Math.Min(fs.Length, 4096)];
        fs.ReadExactly(head);
        // Headers beyond the first few kilobytes (long metadata up front): read it all the plain way.
        var f = ParseHeader(name, head, fs.Length);
        if (f == null) return FromWav(name, File.ReadAllBytes(path));
        var pcm = new byte[f.Value.DataLength];
        fs.Position = f.Value.DataStart;
        fs.ReadExactly(pcm);
        return new AudioClip(name, pcm, f.Value.Channels, f.Value.Rate);
    }

    readonly record struct WavFormat(int Channels, int Rate, int DataStart, int DataLength);

    /// <summary>The format and where the samples lie, from the first bytes of a file of <paramref name="fileLength"/> bytes; null when the data chunk's header lies beyond them.</summary>
    static WavFormat? ParseHeader(string name, byte[] d, long fileLength)
    {
        if (d.Length < 12 || !Tag(d, 0, "RIFF") || !Tag(d, 8, "WAVE"))
            throw new InvalidDataException($"'{name}' is not a WAV file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        int dataStart = -1, dataLength = 0;
        long pos = 12;
        while (pos + 8 <= fileLength)
        {
            if (pos + 8 > d.Length) return null;
            int at = (int)pos;
            int size = BitConverter.ToInt32(d, at + 4);
            int body = at + 8;
            if (size < 0) break;
            if (Tag(d, at, "fmt "))
            {
                if (size < 16 || body + 16 > fileLength) throw new InvalidDataException($"'{name}' has a broken format chunk");
                if (d.Length < fileLength && body + Math.Min(size, 40) > d.Length) return null;
                format = BitConverter.ToUInt16(d, body);
                channels = BitConverter.ToUInt16(d, body + 2);
                rate = BitConverter.ToInt32(d, body + 4);
                bits = BitConverter.ToUInt16(d, body + 14);
                // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                if (format == 0xFFFE && size >= 40 && body + 26 <= d.Length) format = BitConverter.ToUInt16(d, body + 24);
            }
            else if (Tag(d, at, "data"))
            {
                dataStart = body;
                // Writers that stream often leave the size wrong: take what is there.
                dataLength = (int)Math.Min((long)size, fileLength - body);
                break;
            }
            pos = body + (long)size + (size & 1); // chunks are padded to even sizes
        }
        if (format == 0) throw new InvalidDataException($"'{name}' has no format chunk");
        if (format != 1 || bits != 16) throw new InvalidDataException($"'{name}' is not 16-bit PCM (format {format}, {bits} bits)");
        if (channels < 1 || rate < 1) throw new InvalidDataException($"'{name}' has {channels} channels at {rate} Hz");
        if (dataStart < 0) throw new InvalidDataException($"'{name}' has no data chunk");
        return new WavFormat(channels, rate, dataStart, dataLength / (2 * channels) * 2 * channels);
    }

    static bool Tag(byte[] d, int at, string tag) =>
        d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];
}

/*
 * Tests the audio from WAV parsing up to playing sources. WavTests builds small RIFF files in
 * memory and checks what AudioClip keeps, refuses and releases; its Silence helper also supplies
 * the clips for the source tests. MixerTests covers the decibel conversion and the volume
 * parameters set by name. AudioSourceTests creates a HeadlessHost first, then steps frames of 1/60
 * s to move playback on, and reads the NullAudioBackend to see how many voices live and what gain
 * they get.
 */
using System.Text;
using Xunit;

namespace Brimwell.Tests.Audio;

public class WavTests
{
    /// <summary>A RIFF file from chunks given as (tag, bytes).</summary>
    internal static byte[] Riff(params (string tag, byte[] body)[] chunks)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Holds the place of the RIFF size, which is known only after the chunks are written and
        // is filled in below.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (tag, body) in chunks)
        {
            w.Write(Encoding.ASCII.GetBytes(tag));
            w.Write(body.Length);
            w.Write(body);
            // RIFF chunks start on even offsets, so a 3-byte body gets one pad byte while its
            // length field still says 3.
            if ((body.Length & 1) == 1) w.Write((byte)0);
        }
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the tag and the size field itself: a file of 52 bytes stores 44
        // at offset 4.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// Builds the 16-byte body of a "fmt " chunk, where format 1 means PCM and 3 means floating
    /// point. The byte rate and the frame size are derived from the arguments: 44100 Hz in 16-bit
    /// stereo gives 176400 bytes a second and 4 bytes a frame.
    /// </summary>
    internal static byte[] Fmt(int channels, int rate, int bits = 16, int format = 1)
    {
        var b = new byte[16];
        BitConverter.GetBytes((ushort)format).CopyTo(b, 0);
        BitConverter.GetBytes((ushort)channels).CopyTo(b, 2);
        BitConverter.GetBytes(rate).CopyTo(b, 4);
        BitConverter.GetBytes(rate * channels * bits / 8).CopyTo(b, 8);
        BitConverter.GetBytes((ushort)(channels * bits / 8)).CopyTo(b, 12);
        BitConverter.GetBytes((ushort)bits).CopyTo(b, 14);
        return b;
    }

    /// <summary>
    /// Packs each sample into two bytes in the order given, so stereo callers interleave the
    /// channels: Pcm(1, -1, 2, -2) is two frames.
    /// </summary>
    internal static byte[] Pcm(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BitConverter.GetBytes(samples[i]).CopyTo(b, 2 * i);
        return b;
    }

    /// <summary>A silent PCM16 mono clip of the given length.</summary>
    internal static AudioClip Silence(string name, float seconds, int rate = 8000) =>
        AudioClip.FromWav(name, Riff(("fmt ", Fmt(1, rate)), ("data", Pcm(new short[(int)(seconds * rate)]))));

    [Fact]
    public void Reads_mono_and_stereo_pcm16_with_other_chunks_around()
    {
        var mono = AudioClip.FromWav("m", Riff(("fmt ", Fmt(1, 22050)), ("data", Pcm(0, 16384, -32768, 32767))));
        Assert.Equal(("m", 1, 22050, 4), (mono.Name, mono.Channels, mono.SampleRate, mono.SampleFrames));
        // The samples are kept as the file has them, bit for bit, without the file around them.
        Assert.Equal(Pcm(0, 16384, -32768, 32767), mono.Pcm16.ToArray());
        Assert.Equal(4f / 22050f, mono.Length, 6);

        // An odd-sized metadata chunk (padded) before the format, a fact chunk between.
        var stereo = AudioClip.FromWav("s", Riff(
            ("LIST", new byte[] { 1, 2, 3 }), ("fmt ", Fmt(2, 44100)), ("fact", new byte[4]),
            ("data", Pcm(new short[44100 * 2]))));
        // 88200 samples at two a frame make 44100 frames, which is one second at this rate.
        Assert.Equal((2, 44100, 44100), (stereo.Channels, stereo.SampleRate, stereo.SampleFrames));
        Assert.Equal(1f, stereo.Length, 6);
    }

    [Fact]
    public void Samples_are_held_once_until_the_host_takes_them()
    {
        var wav = Riff(("fmt ", Fmt(2, 8000)), ("data", Pcm(1, -1, 2, -2, 3)));  // half a frame too many
        var clip = AudioClip.FromWav("c", wav);
        Assert.Equal(2, clip.SampleFrames);
        // Five samples hold two whole stereo frames; the fifth is dropped, which leaves 2 frames x
        // 2 channels x 2 bytes.
        Assert.Equal(8, clip.Pcm16.Length);
        Assert.True(clip.HoldsSamples);
        // The host has them in its device now: length and name stay, the copy goes.
        clip.ReleaseSamples();
        Assert.False(clip.HoldsSamples);
        Assert.True(clip.Pcm16.IsEmpty);
        Assert.Equal((2, 2f / 8000f), (clip.SampleFrames, clip.Length));

        // Read from a file, only the samples are ever held: the same clip, also past long metadata up front.
        string path = Path.Combine(Path.GetTempPath(), "brimwell-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            foreach (var bytes in new[] { wav, Riff(("LIST", new byte[9000]), ("fmt ", Fmt(2, 8000)), ("data", Pcm(1, -1, 2, -2, 3))) })
            {
                File.WriteAllBytes(path, bytes);
                var read = AudioClip.FromWavFile("f", path);
                Assert.Equal((2, 8000, 2), (read.Channels, read.SampleRate, read.SampleFrames));
                Assert.Equal(Pcm(1, -1, 2, -2), read.Pcm16.ToArray());
            }
            // Reading from a path must refuse 8-bit samples just as reading from a byte array
            // does.
            File.WriteAllBytes(path, Riff(("fmt ", Fmt(1, 8000, bits: 8)), ("data", new byte[8])));
            Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFile("f", path));
        }
        finally { File.Delete(path); }

        // Clips made in code become 16-bit once, rounded and clamped, whole frames only.
        var made = new AudioClip("m", new[] { 0f, 1f, -1f, 2f, 0.5f }, 2, 8000);
        // The scale is 32767 in both directions, so -1 becomes -32767 and not -32768; 2 is clamped
        // to 1, and the fifth value is dropped for want of a partner.
        Assert.Equal(Pcm(0, 32767, -32767, 32767), made.Pcm16.ToArray());
        // Raw bytes are not trimmed to whole frames as the floats are: 6 bytes are one and a half
        // stereo frames, and the constructor throws.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new byte[6], 2, 8000));
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_is_read_up_to_the_end()
    {
        var bytes = Riff(("fmt ", Fmt(1, 8000)), ("data", Pcm(100, 200, 300)));
        // The file ends with the data chunk's 4-byte length and 6 bytes of samples, so the length
        // field stands 10 bytes before the end. It now claims a million bytes where six follow.
        BitConverter.GetBytes(1_000_000).CopyTo(bytes, bytes.Length - 6 - 4);
        var clip = AudioClip.FromWav("t", bytes);
        Assert.Equal(3, clip.SampleFrames);
    }

    /// <summary>
    /// The first item is a fragment of the message expected for the bytes beside it. The 8-bit and
    /// the 32-bit float file share a reason, since neither is 16-bit PCM.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a WAV file", Encoding.ASCII.GetBytes("OggS and some more bytes") },
        { "not 16-bit PCM", Riff(("fmt ", Fmt(1, 8000, bits: 8)), ("data", new byte[8])) },
        { "not 16-bit PCM", Riff(("fmt ", Fmt(1, 8000, bits: 32, format: 3)), ("data", new byte[8])) },
        { "no format chunk", Riff(("data", Pcm(1, 2))) },
        { "no data chunk", Riff(("fmt ", Fmt(1, 8000))) },
        { "channels", Riff(("fmt ", Fmt(0, 8000)), ("data", Pcm(1, 2))) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_are_refused_with_the_reason(string reason, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", bytes));
        // The message has to name the clip as well as the reason, so that a failed load can be
        // traced to its sound.
        Assert.Contains("'bad'", e.Message);
        Assert.Contains(reason, e.Message);
    }
}

public class MixerTests
{
    /// <summary>
    /// The gain is 10 to the power dB/20, so -20 dB gives 0.1 and 6.0206 dB doubles. At -80 dB that
    /// formula would still give 0.0001, which differs from 0 at four decimals, so the case passes
    /// only if such a level is cut to full silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-144f, 0f)]
    public void Decibels_become_linear_gain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 4);
    }

    [Fact]
    public void Exposed_volumes_are_set_read_and_cleared_by_name()
    {
        var m = new AudioMixer();
        Assert.Equal(new[] { "Master", "Music", "Sound" }, m.Groups.Select(g => g.Name));
        Assert.Equal("MusicVolume", m.Music.VolumeParameter);

        Assert.True(m.SetFloat("MusicVolume", -12f));
        Assert.True(m.GetFloat("MusicVolume", out var db));
        Assert.Equal(-12f, db);
        Assert.True(m.GetFloat("SoundVolume", out var other));
        // Setting the music volume leaves the sound group at its 0 dB default.
        Assert.Equal(0f, other);

        Assert.False(m.SetFloat("Music", -3f)); // a group name is not a parameter name
        Assert.False(m.GetFloat("Nope", out _));
        // The refused calls above must not have touched the value set before them.
        Assert.Equal(-12f, m.Music.VolumeDecibels);

        Assert.True(m.ClearFloat("MusicVolume"));
        // Clearing goes back to 0 dB, which is a gain of 1, and does not keep the -12 dB.
        Assert.Equal(1f, m.Music.Gain);
        Assert.False(m.ClearFloat("Nope"));
    }
}

/// <summary>
/// xUnit runs the classes that share a collection name one after another, so these tests do not run
/// beside others in the same collection.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class AudioSourceTests
{
    /// <summary>
    /// The length of one host frame in seconds: 30 frames are half a second and 15 a quarter, which
    /// the positions expected below rest on.
    /// </summary>
    const float Dt = 1f / 60f;

    static AudioSource Source(AudioClip clip, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        // The component is already enabled when this is set, so even true starts nothing here; the
        // clip plays when the source is next enabled.
        s.PlayOnAwake = playOnAwake;
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// The cast holds while the host's silent backend is in place; after UseBackend with another
    /// type it would throw.
    /// </summary>
    static NullAudioBackend Null => (NullAudioBackend)AudioSystem.Get().Backend;

    [Theory]
    // volume, group, group dB, master dB, mute → gain the backend gets
    [InlineData(1f, "Music", 0f, 0f, false, 1f)]
    [InlineData(0.5f, "Music", -6.0206f, -20f, false, 0.025f)]
    [InlineData(0.8f, "Sound", -80f, 0f, false, 0f)]
    [InlineData(0.5f, null, -20f, -6.0206f, false, 0.25f)] // no group: straight to the master
    [InlineData(0.5f, "Master", 0f, -6.0206f, false, 0.25f)] // the master's gain counts once
    [InlineData(1f, "Music", 0f, 0f, true, 0f)]
    public void The_backend_gets_volume_times_group_times_master(float volume, string group, float groupDb, float masterDb, bool mute, float expected)
    {
        using var host = new HeadlessHost();
        var mixer = AudioSystem.Get().Mixer;
        var s = Source(WavTests.Silence("loop", 1f));
        s.Loop = true;
        s.Volume = volume;
        s.Mute = mute;
        s.OutputAudioMixerGroup = group == null ? null : mixer.FindGroup(group);
        // The master is left out here because its level is set for each case on the next line.
        // Without a group the group level goes unused: in the fourth case -20 dB is ignored and
        // the result is 0.5 x 0.5 = 0.25.
        if (group != null && group != "Master") mixer.SetFloat(group + "Volume", groupDb);
        mixer.SetFloat("MasterVolume", masterDb);
        s.Play();
        // In the second case a volume of 0.5, a group at about 0.5 and a master at 0.1 multiply to
        // 0.025.
        Assert.Equal(expected, Null.GetGain(s.Voice), 4);

        // A change of the mixer while playing reaches the voice by the next frame.
        mixer.SetFloat("MasterVolume", -80f);
        host.Frame();
        Assert.Equal(0f, Null.GetGain(s.Voice));
        Assert.True(s.IsPlaying); // silenced, not stopped
    }

    [Fact]
    public void A_clip_stops_after_its_length_in_real_time_and_a_loop_goes_on()
    {
        using var host = new HeadlessHost();
        var once = Source(WavTests.Silence("once", 0.5f));
        var loop = Source(WavTests.Silence("loop", 0.5f));
        loop.Loop = true;
        once.Play();
        loop.Play();
        host.Engine.Time.TimeScale = 0; // audio runs in real time
        // One frame short of the clip's half second, so the next single frame must end it.
        host.Frames(29);
        Assert.True(once.IsPlaying);
        Assert.Equal(29 * Dt, once.Time, 4);
        host.Frame();
        Assert.False(once.IsPlaying);
        // A clip that has run out reports position 0, not its length.
        Assert.Equal(0f, once.Time);
        host.Frames(15);
        Assert.True(loop.IsPlaying);
        // 45 frames are 0.75 s, so the half-second loop has wrapped once and stands at 0.25 s.
        Assert.Equal(0.25f, loop.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_stop_rewinds()
    {
        using var host = new HeadlessHost();
        var s = Source(WavTests.Silence("song", 2f));
        s.Play();
        host.Frames(30);
        s.Pause();
        Assert.False(s.IsPlaying);
        host.Frames(60);
        // The 60 frames spent paused add nothing to the 30 played before.
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        host.Frames(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.Time, 3);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        s.UnPause(); // nothing to resume
        Assert.False(s.IsPlaying);

        s.Time = 1.5f; // where the next Play starts
        s.Play();
        host.Frames(15);
        Assert.Equal(1.75f, s.Time, 3);
        s.Play(); // Play again restarts
        // The restart goes to 0, not back to the 1.5 s that was set for the earlier Play.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Sending_the_app_away_holds_the_sound_and_its_return_plays_only_what_still_wants_to()
    {
        using var host = new HeadlessHost();
        var music = Source(WavTests.Silence("music", 4f));
        var stopped = Source(WavTests.Silence("drums", 4f));
        var paused = Source(WavTests.Silence("ambient", 4f));
        var idle = Source(WavTests.Silence("idle", 4f));
        // The idle source is left out, so that the return can be shown not to start a source that
        // never played.
        foreach (var s in new[] { music, stopped, paused }) s.Play();
        music.PlayOneShot(WavTests.Silence("bell", 2f));
        host.Frames(30);

        host.Engine.SetApplicationPaused(true);
        Assert.False(music.IsPlaying);
        // What the game does while it hears of the pause stays done.
        stopped.Stop();
        paused.Pause();
        // Ten seconds pass, well beyond the 4-second clips, so a position that kept running could
        // not still read 0.5 s.
        host.Frames(600);
        Assert.Equal(0.5f, music.Time, 3);

        host.Engine.SetApplicationPaused(false);
        host.Frames(30);
        Assert.Equal((true, false, false, false), (music.IsPlaying, stopped.IsPlaying, paused.IsPlaying, idle.IsPlaying));
        Assert.Equal(1f, music.Time, 3);
        // The 2-second bell has sounded for 30 frames before the pause and 30 after it; had the
        // paused frames counted, it would be gone.
        Assert.Equal(1, AudioSystem.Get(host.Engine).OneShotCount); // the bell rings on to its end
    }

    [Fact]
    public void Disabling_stops_and_play_on_awake_plays_on_every_enable()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var s = Source(WavTests.Silence("music", 3f), playOnAwake: false);
            var go = s.GameObject;
            // Setting the flag on an enabled source starts nothing; it takes the switch off and on
            // below.
            s.PlayOnAwake = true;
            Assert.False(s.IsPlaying);
            go.SetActive(false);
            go.SetActive(true);
            Assert.True(s.IsPlaying);

            s.PlayOneShot(WavTests.Silence("ding", 1f));
            Assert.Equal(1, AudioSystem.Get().OneShotCount);
            s.Enabled = false;
            Assert.False(s.IsPlaying);
            // The ding had nearly all of its second left: disabling a source ends its one-shots
            // along with its clip.
            Assert.Equal(0, AudioSystem.Get().OneShotCount);

            s.Play();
            Assert.False(s.IsPlaying);
            // Play on a disabled source is ignored with one warning and does not throw.
            Assert.Equal(1, log.Count(LogLevel.Warning, "disabled audio source"));

            GameObject.Destroy(go);
            // The voice count is read after one frame, which gives the destruction time to be
            // carried out.
            host.Frame();
            Assert.Equal(0, Null.LiveVoices);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void One_shots_overlap_scale_the_volume_and_are_freed_when_done()
    {
        using var host = new HeadlessHost();
        var s = Source(null);
        s.Volume = 0.5f;
        var ding = WavTests.Silence("ding", 0.25f);
        s.PlayOneShot(ding, 0.5f);
        host.Frames(5);
        s.PlayOneShot(ding);
        Assert.Equal(2, AudioSystem.Get().OneShotCount);
        Assert.Equal(2, Null.LiveVoices);
        Assert.False(s.IsPlaying); // one-shots are not the source's clip
        host.Frames(10); // the first ends at 15 frames
        Assert.Equal(1, AudioSystem.Get().OneShotCount);
        // The second one-shot started at frame 5 and lasts 15 frames, so it ends at frame 20 and
        // its voice is freed with it.
        host.Frames(5);
        Assert.Equal(0, AudioSystem.Get().OneShotCount);
        Assert.Equal(0, Null.LiveVoices);
    }

    [Fact]
    public void A_missing_device_installs_the_silent_backend_and_warns_exactly_once()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var audio = AudioSystem.Get();
            var loud = new DeviceStandIn();
            audio.UseBackend(loud);
            var s = Source(WavTests.Silence("song", 2f));
            s.Play();
            host.Frames(30);

            audio.ReportNoAudioDevice();
            audio.ReportNoAudioDevice();
            Assert.NotSame(loud, audio.Backend);
            Assert.True(audio.IsSilent);
            Assert.Equal(0, loud.Inner.LiveVoices);
            Assert.True(loud.Disposed);
            Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == "No audio device: the game runs silently"));

            // The song carries on where it was on the new backend.
            Assert.True(s.IsPlaying);
            Assert.Equal(0.5f, s.Time, 3);
            host.Frames(30);
            Assert.Equal(1f, s.Time, 3);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Frames_with_twenty_playing_sources_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var clip = WavTests.Silence("loop", 1f);
        var mixer = AudioSystem.Get().Mixer;
        var sources = new List<AudioSource>();
        for (int i = 0; i < 20; i++)
        {
            var s = Source(clip);
            s.Loop = true;
            s.OutputAudioMixerGroup = i % 2 == 0 ? mixer.Music : mixer.Sound;
            s.Play();
            sources.Add(s);
        }
        // The first frames may allocate once, for setup and compiled code; they run before the
        // count begins.
        host.Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // A new music level in each frame makes the gain of half the sources change, so the
            // measurement covers gain updates as well as plain playback.
            mixer.SetFloat("MusicVolume", -i * 0.5f);
            host.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
    }
}

/// <summary>A backend that is not the silent one, for switching away from it.</summary>
sealed class DeviceStandIn : IAudioBackend
{
    public readonly NullAudioBackend Inner = new();
    public bool Disposed;
    public int CreateVoice(AudioClip clip) => Inner.CreateVoice(clip);
    public void DestroyVoice(int voice) => Inner.DestroyVoice(voice);
    public void Play(int voice) => Inner.Play(voice);
    public void Pause(int voice) => Inner.Pause(voice);
    public void Stop(int voice) => Inner.Stop(voice);
    public void SetGain(int voice, float gain) => Inner.SetGain(voice, gain);
    public void SetPitch(int voice, float pitch) => Inner.SetPitch(voice, pitch);
    public void SetLooping(int voice, bool loop) => Inner.SetLooping(voice, loop);
    public bool IsPlaying(int voice) => Inner.IsPlaying(voice);
    public float GetPosition(int voice) => Inner.GetPosition(voice);
    public void SetPosition(int voice, float seconds) => Inner.SetPosition(voice, seconds);
    public void Update(float realDeltaSeconds) => Inner.Update(realDeltaSeconds);
    /// <summary>
    /// Only leaves a mark; the inner backend stays usable, so its voices can still be counted
    /// afterwards.
    /// </summary>
    public void Dispose() => Disposed = true;
}

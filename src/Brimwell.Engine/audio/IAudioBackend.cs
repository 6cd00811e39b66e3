namespace Brimwell.Platform.Audio;

/// <summary>
/// What a host implements to make sound. The game talks to voices: one playing copy of a clip
/// each, named by a handle the backend hands out. Calls with a handle the backend does not know
/// (0, or one already destroyed) are ignored. All calls come from the game thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Makes a voice for a clip, stopped at position 0 with gain 1, pitch 1, no loop.
    /// Returns a handle above 0, or 0 when the clip cannot be played (the caller stays silent).</summary>
    int CreateVoice(AudioClip clip);

    /// <summary>Stops the voice and frees it; its handle is dead afterwards.</summary>
    void DestroyVoice(int voice);

    /// <summary>Starts a stopped voice from its position, or resumes a paused one.</summary>
    void Play(int voice);

    /// <summary>Holds the voice at its position.</summary>
    void Pause(int voice);

    /// <summary>Stops the voice and rewinds it to 0.</summary>
    void Stop(int voice);

    /// <summary>Linear gain, 0 (silent) to 1 (as recorded); already includes mute and the mixer.</summary>
    void SetGain(int voice, float gain);

    /// <summary>Playback speed: 1 as recorded, 2 an octave up.</summary>
    void SetPitch(int voice, float pitch);

    void SetLooping(int voice, bool loop);

    /// <summary>True while the voice is audible or about to be: false when paused, stopped or run out.</summary>
    bool IsPlaying(int voice);

    /// <summary>Playback position in seconds from the start of the clip.</summary>
    float GetPosition(int voice);

    /// <summary>Moves the playback position (seconds); a backend that cannot seek may ignore it.</summary>
    void SetPosition(int voice, float seconds);

    /// <summary>Called once per frame with the real (unscaled) time since the last frame.</summary>
    void Update(float realDeltaSeconds);
}

/// <summary>
/// The silent backend: used headless and when there is no audio device. It keeps each voice's
/// playback clock, so a clip stops being played after its length in real time.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    struct Voice
    {
        public bool Alive, Playing, Loop;
        public float Length, Position, Pitch, Gain;
    }

    Voice[] _voices = new Voice[64];
    readonly Stack<int> _free = new();
    int _next = 1;

    public int LiveVoices { get; private set; }

    public int CreateVoice(AudioClip clip)
    {
        if (clip == null) return 0;
        int h = _free.Count > 0 ? _free.Pop() : _next++;
        if (h >= _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        _voices[h] = new Voice { Alive = true, Length = clip.Length, Pitch = 1f, Gain = 1f };
        LiveVoices++;
        return h;
    }

    bool Valid(int h) => h > 0 && h < _voices.Length && _voices[h].Alive;

    public void DestroyVoice(int voice)
    {
        if (!Valid(voice)) return;
        _voices[voice] = default;
        _free.Push(voice);
        LiveVoices--;
    }

    public void Play(int voice) { if (Valid(voice)) _voices[voice].Playing = true; }
    public void Pause(int voice) { if (Valid(voice)) _voices[voice].Playing = false; }
    public void Stop(int voice) { if (Valid(voice)) { _voices[voice].Playing = false; _voices[voice].Position = 0; } }
    public void SetGain(int voice, float gain) { if (Valid(voice)) _voices[voice].Gain = gain; }
    public void SetPitch(int voice, float pitch) { if (Valid(voice)) _voices[voice].Pitch = pitch; }
    public void SetLooping(int voice, bool loop) { if (Valid(voice)) _voices[voice].Loop = loop; }
    public bool IsPlaying(int voice) => Valid(voice) && _voices[voice].Playing;
    public float GetPosition(int voice) => Valid(voice) ? _voices[voice].Position : 0f;
    public float GetGain(int voice) => Valid(voice) ? _voices[voice].Gain : 0f;

    public void SetPosition(int voice, float seconds)
    {
        if (Valid(voice)) _voices[voice].Position = Math.Clamp(seconds, 0f, _voices[voice].Length);
    }

    public void Update(float realDeltaSeconds)
    {
        for (int h = 1; h < _next && h < _voices.Length; h++)
        {
            ref var v = ref _voices[h];
            if (!v.Alive || !v.Playing) continue;
            v.Position += realDeltaSeconds * MathF.Max(0f, v.Pitch);
            if (v.Position + 1e-5f < v.Length) continue;
            if (v.Loop && v.Length > 0) v.Position %= v.Length;
            else { v.Playing = false; v.Position = 0; }
        }
    }

    public void Dispose() { }
}

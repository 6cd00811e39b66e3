using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Brimwell.Desktop;

/// <summary>
/// Voices as MonoGame sound instances. A clip becomes a sound effect at its first voice, shared by
/// every voice after it, and its samples then live in OpenAL only;
/// MonoGame cannot report or move the playback position, so each voice keeps its own clock.
/// </summary>
sealed class MonoGameAudioBackend : IAudioBackend
{
    struct Voice
    {
        public SoundEffectInstance Instance;
        public float Length, Position, Pitch;
        public bool Playing;
    }

    Voice[] _voices = new Voice[64];
    readonly Stack<int> _free = new();
    int _next = 1;
    readonly Dictionary<AudioClip, SoundEffect> _effects = new();

    public int CreateVoice(AudioClip clip)
    {
        if (clip == null) return 0;
        var effect = EffectFor(clip);
        if (effect == null) return 0;
        SoundEffectInstance instance;
        try { instance = effect.CreateInstance(); }
        catch (Exception e) { Log.Warning($"No voice for '{clip.Name}': {e.Message}"); return 0; }
        int h = _free.Count > 0 ? _free.Pop() : _next++;
        if (h >= _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        _voices[h] = new Voice { Instance = instance, Length = clip.Length, Pitch = 1f };
        return h;
    }

    SoundEffect EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var known)) return known;
        SoundEffect effect = clip.HostHandle as SoundEffect;
        if (effect == null && clip.HoldsSamples)
        {
            if (clip.Channels > 2 || clip.SampleRate < 8000 || clip.SampleRate > 48000)
                Log.Warning($"Clip '{clip.Name}' has {clip.Channels} channels at {clip.SampleRate} Hz: not playable here");
            else
            {
                var channels = clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo;
                try
                {
                    // MonoGame's OpenAL path reads the array from its start: hand it a whole one.
                    var pcm = MemoryMarshal.TryGetArray(clip.Pcm16, out var seg) && seg.Offset == 0 && seg.Count == seg.Array.Length ? seg.Array : clip.Pcm16.ToArray();
                    effect = new SoundEffect(pcm, clip.SampleRate, channels);
                    // OpenAL has its own copy now: the sound is kept once, where it plays.
                    clip.ReleaseSamples();
                }
                catch (Exception e) { Log.Warning($"Clip '{clip.Name}' could not be loaded: {e.Message}"); }
            }
        }
        _effects[clip] = effect; // a failed clip is not tried again every time it plays
        return effect;
    }

    bool Valid(int h) => h > 0 && h < _voices.Length && _voices[h].Instance != null;

    public void DestroyVoice(int voice)
    {
        if (!Valid(voice)) return;
        try { _voices[voice].Instance.Dispose(); } catch (Exception) { }
        _voices[voice] = default;
        _free.Push(voice);
    }

    public void Play(int voice)
    {
        if (!Valid(voice)) return;
        ref var v = ref _voices[voice];
        try
        {
            if (v.Instance.State == SoundState.Paused) v.Instance.Resume();
            else v.Instance.Play();
            v.Playing = true;
        }
        catch (Exception e) { Log.Warning($"A sound could not start: {e.Message}"); }
    }

    public void Pause(int voice)
    {
        if (!Valid(voice)) return;
        try { _voices[voice].Instance.Pause(); } catch (Exception) { }
        _voices[voice].Playing = false;
    }

    public void Stop(int voice)
    {
        if (!Valid(voice)) return;
        try { _voices[voice].Instance.Stop(); } catch (Exception) { }
        _voices[voice].Playing = false;
        _voices[voice].Position = 0;
    }

    public void SetGain(int voice, float gain)
    {
        if (Valid(voice)) _voices[voice].Instance.Volume = Math.Clamp(gain, 0f, 1f);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!Valid(voice)) return;
        _voices[voice].Pitch = pitch;
        // MonoGame's pitch is in octaves, one each way.
        _voices[voice].Instance.Pitch = pitch > 0 ? Math.Clamp(MathF.Log2(pitch), -1f, 1f) : -1f;
    }

    public void SetLooping(int voice, bool loop)
    {
        if (!Valid(voice)) return;
        try { _voices[voice].Instance.IsLooped = loop; } catch (InvalidOperationException) { }
    }

    public bool IsPlaying(int voice) => Valid(voice) && _voices[voice].Playing;

    public float GetPosition(int voice) => Valid(voice) ? _voices[voice].Position : 0f;

    public void SetPosition(int voice, float seconds)
    {
        // Sound instances cannot seek; starting over is the only move they know.
        if (Valid(voice) && seconds <= 0f) { Stop(voice); }
    }

    public void Update(float realDeltaSeconds)
    {
        for (int h = 1; h < _next && h < _voices.Length; h++)
        {
            ref var v = ref _voices[h];
            if (v.Instance == null || !v.Playing) continue;
            if (v.Instance.State == SoundState.Stopped) { v.Playing = false; v.Position = 0; continue; }
            v.Position += realDeltaSeconds * MathF.Max(0f, v.Pitch);
            if (v.Length > 0 && v.Position >= v.Length) v.Position = v.Instance.IsLooped ? v.Position % v.Length : v.Length;
        }
    }

    public void Dispose()
    {
        for (int h = 1; h < _next && h < _voices.Length; h++)
            if (_voices[h].Instance != null) { try { _voices[h].Instance.Dispose(); } catch (Exception) { } }
        _voices = new Voice[1];
        foreach (var e in _effects.Values) e?.Dispose();
        _effects.Clear();
    }
}

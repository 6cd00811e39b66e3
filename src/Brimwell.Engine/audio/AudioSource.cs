namespace Brimwell.Platform.Audio;

/// <summary>
/// Plays a clip through a mixer group. Its loudness is Volume × the group's gain × the master
/// gain (a source without a group goes straight to "Master"); Mute silences it without stopping.
/// Disabling the source or its object stops it, one-shots included.
/// </summary>
public sealed class AudioSource : Component
{
    enum State { Stopped, Playing, Paused }

    AudioClip _clip;
    float _volume = 1f, _pitch = 1f, _startTime;
    bool _loop;
    State _state;
    AudioSystem _system;
    int _voice;
    AudioClip _voiceClip;
    float _pushedGain = -1f, _pushedPitch = -1f;
    internal int _systemIndex = -1;

    /// <summary>The backend voice of the main clip (0 = none yet).</summary>
    internal int Voice => _voice;

    /// <summary>Started and neither paused nor stopped since (whatever the backend says).</summary>
    internal bool WantsToPlay => _state == State.Playing;

    public AudioClip Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _clip = value;
            // A new clip starts stopped, as if freshly loaded.
            if (_voice != 0 && _voiceClip != value) { Stop(); ReleaseVoice(); }
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = Mathf.Clamp01(value); }

    public float Pitch { get => _pitch; set => _pitch = MathF.Max(0f, value); }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice != 0) _system.Backend.SetLooping(_voice, value); }
    }

    public bool Mute { get; set; }

    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The group this source plays through; null means "Master".</summary>
    public AudioMixerGroup OutputAudioMixerGroup { get; set; }

    /// <summary>True from Play until the clip ends or is stopped; false while paused. One-shots don't count.</summary>
    public bool IsPlaying => _state == State.Playing && _voice != 0 && _system.Backend.IsPlaying(_voice);

    /// <summary>Playback position in seconds; set while stopped, it is where the next Play starts.</summary>
    public float Time
    {
        get => _state != State.Stopped && _voice != 0 ? _system.Backend.GetPosition(_voice) : _startTime;
        set
        {
            float len = _clip?.Length ?? 0f;
            float t = Math.Clamp(value, 0f, len);
            if (_state != State.Stopped && _voice != 0) _system.Backend.SetPosition(_voice, t);
            else _startTime = t;
        }
    }

    /// <summary>The linear gain this source plays at right now.</summary>
    public float CurrentGain
    {
        get
        {
            if (Mute) return 0f;
            var group = OutputAudioMixerGroup ?? (_system ?? AudioSystem.Get(Engine)).Mixer.Master;
            return _volume * group.EffectiveGain;
        }
    }

    public void Play()
    {
        if (!IsActiveAndEnabled) { Log.Warning($"Can not play a disabled audio source ({Name})"); return; }
        if (_clip == null) return;
        var backend = _system.Backend;
        if (_voice == 0 || _voiceClip != _clip)
        {
            ReleaseVoice();
            _voice = backend.CreateVoice(_clip);
            _voiceClip = _clip;
            if (_voice == 0) { _state = State.Stopped; return; }
        }
        backend.Stop(_voice);
        backend.SetLooping(_voice, _loop);
        PushGainAndPitch(backend, force: true);
        if (_startTime > 0) backend.SetPosition(_voice, _startTime);
        _startTime = 0;
        backend.Play(_voice);
        _state = State.Playing;
    }

    /// <summary>
    /// Makes the backend's voice for the clip now, stopped, so the first Play in play costs nothing
    /// (a host turns a clip into its own sound data on first use).
    /// </summary>
    public void Prepare()
    {
        if (_clip == null || (_voice != 0 && _voiceClip == _clip)) return;
        _system ??= AudioSystem.Get(Engine);
        ReleaseVoice();
        _voice = _system.Backend.CreateVoice(_clip);
        _voiceClip = _voice == 0 ? null : _clip;
        _prepared = _voice != 0;
    }

    public void Stop()
    {
        _startTime = 0;
        // A prepared voice that never played, or one already stopped, has nothing to stop.
        if (_voice != 0 && _state != State.Stopped) _system.Backend.Stop(_voice);
        _state = State.Stopped;
        _system?.StopOneShots(this);
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _system.Backend.Pause(_voice);
        _state = State.Paused;
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _system.Backend.Play(_voice);
        _state = State.Playing;
    }

    /// <summary>Plays a clip over whatever this source plays, at Volume × volumeScale; it cannot be paused.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled) { Log.Warning($"Can not play a disabled audio source ({Name})"); return; }
        _system.PlayOneShot(this, clip, volumeScale);
    }

    protected internal override void OnEnable()
    {
        _system = AudioSystem.Get(Engine);
        _system.Register(this);
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    protected internal override void OnDestroy() => ReleaseVoice();

    /// <summary>Once a frame from the audio system: push what changed, notice a clip that ran out.</summary>
    internal void Sync(IAudioBackend backend)
    {
        if (_voice == 0) return;
        PushGainAndPitch(backend, force: false);
        if (_state == State.Playing && !backend.IsPlaying(_voice)) _state = State.Stopped;
    }

    void PushGainAndPitch(IAudioBackend backend, bool force)
    {
        float gain = CurrentGain;
        if (force || gain != _pushedGain) { backend.SetGain(_voice, gain); _pushedGain = gain; }
        if (force || _pitch != _pushedPitch) { backend.SetPitch(_voice, _pitch); _pushedPitch = _pitch; }
    }

    void ReleaseVoice()
    {
        if (_voice != 0 && _system != null) _system.Backend.DestroyVoice(_voice);
        _voice = 0;
        _voiceClip = null;
    }

    // Backend switch: remember where we were on the old one, carry on on the new one.
    float _carriedPosition;
    bool _prepared;

    internal void DetachVoice(IAudioBackend old)
    {
        if (_voice == 0) return;
        _carriedPosition = old.GetPosition(_voice);
        if (_state == State.Playing && !old.IsPlaying(_voice)) _state = State.Stopped;
        old.DestroyVoice(_voice);
        _voice = 0;
        _voiceClip = null;
    }

    internal void ReattachVoice(IAudioBackend backend)
    {
        if ((_state == State.Stopped && !_prepared) || _clip == null) return;
        _voice = backend.CreateVoice(_clip);
        _voiceClip = _clip;
        if (_voice == 0) { _state = State.Stopped; return; }
        if (_state == State.Stopped) return;
        backend.SetLooping(_voice, _loop);
        PushGainAndPitch(backend, force: true);
        backend.SetPosition(_voice, _carriedPosition);
        if (_state == State.Playing) backend.Play(_voice);
    }
}

namespace Brimwell.Platform.Audio;

/// <summary>
/// The sound of one engine: the mixer, the backend, and every enabled <see cref="AudioSource"/>.
/// Once a frame (before drawing) it advances the backend's clock, pushes changed gains and
/// pitches, notices finished clips and frees finished one-shots. Until a host installs its own
/// backend the game runs on the silent <see cref="NullAudioBackend"/>.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    public const string NoAudioDeviceWarning = "No audio device: the game runs silently";

    struct OneShot
    {
        public AudioSource Source;
        public int Voice;
        public float Scale, PushedGain;
    }

    readonly Engine _engine;
    readonly List<AudioSource> _sources = new(64);
    readonly List<OneShot> _oneShots = new(32);
    readonly List<int> _heldVoices = new(64);
    bool _warnedNoDevice;

    AudioSystem(Engine engine)
    {
        _engine = engine;
        Backend = new NullAudioBackend();
        Mixer = new AudioMixer();
    }

    /// <summary>The audio of an engine (the current one by default), made and scheduled on first use.</summary>
    public static AudioSystem Get(Engine engine = null)
    {
        engine ??= Engine.Current ?? throw new InvalidOperationException("no engine is running");
        return engine.GetOrCreate(static e =>
        {
            var s = new AudioSystem(e);
            e.AddSystem(FramePhase.PreRender, s);
            e.ApplicationPaused += s.Suspend;
            return s;
        });
    }

    public IAudioBackend Backend { get; private set; }
    public AudioMixer Mixer { get; }
    public bool IsSilent => Backend is NullAudioBackend;
    public int SourceCount => _sources.Count;
    public int OneShotCount => _oneShots.Count;

    /// <summary>
    /// Switches to another backend (null = the silent one). Sources that were playing go on at the
    /// same position on the new one; one-shots in flight are dropped. The old backend is disposed.
    /// </summary>
    public void UseBackend(IAudioBackend backend)
    {
        backend ??= new NullAudioBackend();
        var old = Backend;
        if (old == backend) return;
        _heldVoices.Clear(); // handles of the old backend
        for (int i = 0; i < _oneShots.Count; i++) old.DestroyVoice(_oneShots[i].Voice);
        _oneShots.Clear();
        for (int i = 0; i < _sources.Count; i++) _sources[i].DetachVoice(old);
        Backend = backend;
        for (int i = 0; i < _sources.Count; i++) _sources[i].ReattachVoice(backend);
        try { old.Dispose(); } catch (Exception e) { Log.Warning($"Audio backend failed to close: {e.Message}"); }
    }

    /// <summary>The host found no audio device: run silently, and say so once.</summary>
    public void ReportNoAudioDevice()
    {
        if (!_warnedNoDevice) { _warnedNoDevice = true; Log.Warning(NoAudioDeviceWarning); }
        if (!IsSilent) UseBackend(new NullAudioBackend());
    }

    public void Tick()
    {
        var backend = Backend;
        backend.Update(_engine.Time.UnscaledDeltaTime);
        for (int i = 0; i < _sources.Count; i++) _sources[i].Sync(backend);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            if (!backend.IsPlaying(s.Voice)) { backend.DestroyVoice(s.Voice); RemoveOneShotAt(i); continue; }
            float gain = s.Source.CurrentGain * s.Scale;
            if (gain != s.PushedGain)
            {
                backend.SetGain(s.Voice, gain);
                s.PushedGain = gain;
                _oneShots[i] = s;
            }
        }
    }

    /// <summary>
    /// Holds every playing voice while the application is away and plays exactly those again on
    /// its return; frames do not run meanwhile, so nothing else would stop the music.
    /// </summary>
    void Suspend(bool paused)
    {
        var backend = Backend;
        if (paused)
        {
            _heldVoices.Clear();
            for (int i = 0; i < _sources.Count; i++) Hold(backend, _sources[i].Voice);
            for (int i = 0; i < _oneShots.Count; i++) Hold(backend, _oneShots[i].Voice);
            return;
        }
        // Only what still wants to play comes back: a source stopped or paused meanwhile stays so.
        for (int i = 0; i < _heldVoices.Count; i++)
        {
            int voice = _heldVoices[i];
            if (StillWanted(voice)) backend.Play(voice);
        }
        _heldVoices.Clear();
    }

    void Hold(IAudioBackend backend, int voice)
    {
        if (voice == 0 || !backend.IsPlaying(voice)) return;
        backend.Pause(voice);
        _heldVoices.Add(voice);
    }

    bool StillWanted(int voice)
    {
        for (int i = 0; i < _sources.Count; i++) if (_sources[i].Voice == voice) return _sources[i].WantsToPlay;
        for (int i = 0; i < _oneShots.Count; i++) if (_oneShots[i].Voice == voice) return true;
        return false;
    }

    internal void Register(AudioSource s)
    {
        if (s._systemIndex >= 0) return;
        s._systemIndex = _sources.Count;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        int i = s._systemIndex;
        if (i < 0 || i >= _sources.Count || _sources[i] != s) return;
        int last = _sources.Count - 1;
        if (i != last) { _sources[i] = _sources[last]; _sources[i]._systemIndex = i; }
        _sources.RemoveAt(last);
        s._systemIndex = -1;
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        var backend = Backend;
        int voice = backend.CreateVoice(clip);
        if (voice == 0) return;
        float gain = source.CurrentGain * volumeScale;
        backend.SetGain(voice, gain);
        backend.SetPitch(voice, source.Pitch);
        backend.Play(voice);
        _oneShots.Add(new OneShot { Source = source, Voice = voice, Scale = volumeScale, PushedGain = gain });
    }

    internal void StopOneShots(AudioSource source)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Source != source) continue;
            Backend.DestroyVoice(_oneShots[i].Voice);
            RemoveOneShotAt(i);
        }
    }

    void RemoveOneShotAt(int i)
    {
        int last = _oneShots.Count - 1;
        _oneShots[i] = _oneShots[last];
        _oneShots.RemoveAt(last);
    }
}

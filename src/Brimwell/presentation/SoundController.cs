using System.Collections;
using Brimwell.Persistence;

namespace Brimwell.Presentation;

/// <summary>
/// Every sound of the game scene: the ambient track, the drums that beat in time with the
/// columns, the shaman's jumps and the one-shot effects; the two mute switches go through the mixer.
/// </summary>
public sealed class SoundController : Behaviour
{
    public const float MutedDecibels = -80f;
    public const float AmbientVolume = 0.3f;
    public const float AmbientFadeSeconds = 1f;
    public const float AmbientStartDelay = 2f;

    public AudioSource AmbientMusic;
    public List<AudioSource> drums = new();
    public List<AudioSource> papuanJumpSounds = new();
    public AudioSource Sleighbells, Remove, FallenBlock, DoorOpened, DoorClosed, BeetleIn, BeetleOut,
        RoundEnd, PenultimateColumn, GoalCompleted, FreezeUsed, AntigravityUsed, BombUsed, EdgeWarning;

    public AudioMixer templeAudioMixer;

    // Strikes of each drum in one column interval, and each drum's volume, per rhythm.
    public readonly int[][] rhytms =
    {
        new[] { 1, 2, 3, 4, 6 },
        new[] { 1, 2, 3 },
        new[] { 1, 4, 3 },
        new[] { 1, 6, 8 },
        new[] { 1, 2, 4, 8 },
    };

    public readonly float[][] volumes =
    {
        new[] { 0.5f, 0.5f, 0.3f, 0.3f, 0.2f },
        new[] { 0.5f, 0.35f, 0.35f },
        new[] { 0.5f, 0.4f, 0.3f },
        new[] { 0.5f, 0.35f, 0.35f },
        new[] { 0.5f, 0.3f, 0.35f, 0.25f },
    };

    public int currentRhytm;
    public int lastRhytm = -1;
    public int LCM = 1;
    public int currentPapuanJumpSound = 1;

    Tween _ambientFade;

    protected override void OnEnable() => ApplyPreferences();

    /// <summary>The player's two mute switches and two volumes onto the mixer.</summary>
    public void ApplyPreferences()
    {
        PauseSound(GamePreferences.SoundPauseState);
        PauseMusic(GamePreferences.MusicPauseState);
    }

    /// <summary>The music's volume, 0 to 1 (stored); a paused music stays silent until unpaused.</summary>
    public void SetMusicVolume(float volume)
    {
        GamePreferences.MusicVolume = volume;
        PauseMusic(GamePreferences.MusicPauseState);
    }

    public void SetSoundVolume(float volume)
    {
        GamePreferences.SoundVolume = volume;
        PauseSound(GamePreferences.SoundPauseState);
    }

    /// <summary>Mixer level of a volume from 0 to 1: silence at 0, 0 dB at 1, squared between so the slider's middle sounds half as loud.</summary>
    public static float VolumeDecibels(float volume) => volume <= 0.001f ? MutedDecibels : MathF.Max(MutedDecibels, AudioMixer.GainToDecibels(volume * volume));

    protected override void Start()
    {
        StartCoroutine(StartAmbient());
        // The fade's kept tween is made now and held, so the first new game makes none.
        if (AmbientMusic != null && _ambientFade == null) (_ambientFade = AmbientFade()).Pause();
    }

    IEnumerator StartAmbient()
    {
        yield return new WaitForSeconds(AmbientStartDelay);
        if (AmbientMusic == null || !AmbientMusic.IsActiveAndEnabled) yield break;
        AmbientMusic.Loop = true;
        AmbientMusic.Play();
    }

    public void PauseMusic(bool pauseState) => templeAudioMixer?.SetFloat("MusicVolume", pauseState ? MutedDecibels : VolumeDecibels(GamePreferences.MusicVolume));

    public void PauseSound(bool pauseState) => templeAudioMixer?.SetFloat("SoundVolume", pauseState ? MutedDecibels : VolumeDecibels(GamePreferences.SoundVolume));

    /// <summary>Fades the ambient track out (true) or back in (false) in real time, so it works while paused.</summary>
    public void ToggleBackgroundMusic(bool pause)
    {
        if (AmbientMusic == null) return;
        // One kept fade, run again from where the volume stands: a pause in a round makes no tween.
        _fadeFrom = AmbientMusic.Volume;
        _fadeTo = pause ? 0f : AmbientVolume;
        if (_ambientFade == null) _ambientFade = AmbientFade();
        else _ambientFade.Restart();
        _ambientFade.SetTarget(AmbientMusic);
    }

    float _fadeFrom, _fadeTo;
    Action<float> _onFade;

    Tween AmbientFade() => Tweens.Custom(AmbientFadeSeconds, _onFade ??= Fade).SetUpdate(true).SetKept();

    void Fade(float eased)
    {
        if (AmbientMusic != null) AmbientMusic.Volume = _fadeFrom + (_fadeTo - _fadeFrom) * eased;
    }

    public void RandomRhytm() => currentRhytm = Rng.Range(0, rhytms.Length);

    /// <summary>Prepares the current rhythm; the number of beats in one column interval.</summary>
    public int BeatSetup()
    {
        if (currentRhytm == lastRhytm) return LCM;
        var counts = rhytms[currentRhytm];
        var vols = volumes[currentRhytm];
        for (int i = 0; i < counts.Length && i < drums.Count; i++)
            if (drums[i] != null) drums[i].Volume = vols[i];
        lastRhytm = currentRhytm;
        int lcm = counts[0];
        for (int i = 1; i < counts.Length; i++)
        {
            int c = counts[i];
            lcm = c * (lcm / Gcd(lcm, c));
        }
        LCM = lcm;
        return LCM;
    }

    static int Gcd(int a, int b)
    {
        while (b != 0) { int r = a % b; a = b; b = r; }
        return a;
    }

    /// <summary>Strikes every drum of the prepared rhythm whose beat falls on <paramref name="i"/>.</summary>
    public void BeatPlay(int i)
    {
        if (lastRhytm < 0) return;
        var counts = rhytms[lastRhytm];
        for (int d = 0; d < counts.Length && d < drums.Count; d++)
        {
            if (i % (LCM / counts[d]) != 0) continue;
            var drum = drums[d];
            if (drum == null || !drum.IsActiveAndEnabled) continue;
            drum.Stop();
            drum.Play();
        }
    }

    /// <summary>The next jump sound; the cycle starts with the second one.</summary>
    public void PlayPapuanJump()
    {
        int n = papuanJumpSounds.Count;
        if (n == 0) return;
        int j = currentPapuanJumpSound;
        var previous = papuanJumpSounds[Mod(j - 1, n)];
        if (previous != null) previous.Stop();
        Play(papuanJumpSounds[Mod(j, n)]);
        currentPapuanJumpSound = j + 1;
    }

    static int Mod(int a, int n) { int m = a % n; return m < 0 ? m + n : m; }

    public void PlaySleighbells() => Play(Sleighbells);
    public void PlayRemove() => Play(Remove);
    public void PlayPenultimateColumn() => Play(PenultimateColumn);
    public void PlayFallenBlock() => Play(FallenBlock);
    public void PlayDoorOpened() => Play(DoorOpened);
    public void PlayDoorClosed() => Play(DoorClosed);
    public void PlayBeetleIn() => Play(BeetleIn);
    public void PlayBeetleOut() => Play(BeetleOut);
    public void PlayRoundEnd() => Play(RoundEnd);
    public void PlayGoalCompleted() => Play(GoalCompleted);
    public void PlayFreezeUsed() => Play(FreezeUsed);
    public void PlayAntigravityUsed() => Play(AntigravityUsed);
    public void PlayBombUsed() => Play(BombUsed);
    public void PlayEdgeWarning() => Play(EdgeWarning);

    static void Play(AudioSource source)
    {
        if (source != null && source.IsActiveAndEnabled) source.Play();
    }

    protected override void OnDisable() => _ambientFade?.Kill();

    // ---- building ----

    public const string AmbientName = "AmbientMusic";
    public const int DrumCount = 5;
    public const int JumpSoundCount = 3;

    static readonly string[] EffectNames =
    {
        "Sleighbells", "Remove", "FallenBlock", "DoorOpened", "DoorClosed", "BeetleIn", "BeetleOut",
        "RoundEnd", "PenultimateColumn", "GoalCompleted", "FreezeUsed", "AntigravityUsed", "BombUsed", "EdgeWarning",
    };

    /// <summary>
    /// A controller on <paramref name="owner"/> with one audio source per sound of the bank, each on
    /// a child object of its own name: the ambient track through "Music", everything else through "Sound".
    /// </summary>
    public static SoundController Build(GameObject owner, SoundBank bank, AudioMixer mixer)
    {
        var sc = owner.AddComponent<SoundController>();
        sc.templeAudioMixer = mixer;
        sc.AmbientMusic = Source(owner, bank, AmbientName, mixer?.Music, AmbientVolume);
        sc.AmbientMusic.Loop = true;
        for (int i = 0; i < DrumCount; i++) sc.drums.Add(Source(owner, bank, "Drum" + i, mixer?.Sound, 1f));
        for (int i = 0; i < JumpSoundCount; i++) sc.papuanJumpSounds.Add(Source(owner, bank, "PapuanJump" + i, mixer?.Sound, 1f));
        var fx = new AudioSource[EffectNames.Length];
        for (int i = 0; i < fx.Length; i++) fx[i] = Source(owner, bank, EffectNames[i], mixer?.Sound, 1f);
        sc.Sleighbells = fx[0]; sc.Remove = fx[1]; sc.FallenBlock = fx[2]; sc.DoorOpened = fx[3]; sc.DoorClosed = fx[4];
        sc.BeetleIn = fx[5]; sc.BeetleOut = fx[6]; sc.RoundEnd = fx[7]; sc.PenultimateColumn = fx[8];
        sc.GoalCompleted = fx[9]; sc.FreezeUsed = fx[10]; sc.AntigravityUsed = fx[11]; sc.BombUsed = fx[12];
        sc.EdgeWarning = fx[13];
        // Enabled before the mixer was there: apply the switches now.
        if (sc.IsActiveAndEnabled) sc.ApplyPreferences();
        return sc;
    }

    static AudioSource Source(GameObject owner, SoundBank bank, string name, AudioMixerGroup group, float volume)
    {
        var src = new GameObject(name, owner.Transform).AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = bank?.Get(name);
        src.OutputAudioMixerGroup = group;
        src.Volume = volume;
        // The host's sound data is made now, not at the first push of a round.
        src.Prepare();
        return src;
    }
}

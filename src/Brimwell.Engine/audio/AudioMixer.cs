namespace Brimwell.Platform.Audio;

/// <summary>A bus of the mixer with its volume exposed under a parameter name, in decibels.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    /// <summary>The exposed name of this group's volume, e.g. "MusicVolume".</summary>
    public string VolumeParameter { get; }
    public float VolumeDecibels { get; internal set; }
    /// <summary>This group's own linear gain.</summary>
    public float Gain => AudioMixer.DecibelsToGain(VolumeDecibels);
    /// <summary>What a source routed here is multiplied by: this group's gain, times the master's unless this is the master.</summary>
    public float EffectiveGain => this == Mixer.Master ? Gain : Gain * Mixer.Master.Gain;

    public override string ToString() => Name;
}

/// <summary>
/// The game's mixer: "Master" with "Music" and "Sound" under it. Volumes are exposed as
/// "MasterVolume", "MusicVolume" and "SoundVolume", in decibels; −80 dB or less is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float SilenceDecibels = -80f;
    readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name = "AudioMixer")
    {
        Name = name;
        Master = Add("Master", "MasterVolume");
        Music = Add("Music", "MusicVolume");
        Sound = Add("Sound", "SoundVolume");
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Sound { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Bumped on every volume change, so gains are pushed only when something moved.</summary>
    public int Version { get; private set; }

    AudioMixerGroup Add(string name, string parameter)
    {
        var g = new AudioMixerGroup(this, name, parameter);
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup FindGroup(string name)
    {
        for (int i = 0; i < _groups.Count; i++) if (_groups[i].Name == name) return _groups[i];
        return null;
    }

    AudioMixerGroup ByParameter(string exposedName)
    {
        for (int i = 0; i < _groups.Count; i++) if (_groups[i].VolumeParameter == exposedName) return _groups[i];
        return null;
    }

    /// <summary>Sets an exposed volume; false (and nothing changes) for an unknown name.</summary>
    public bool SetFloat(string exposedName, float decibels)
    {
        var g = ByParameter(exposedName);
        if (g == null || float.IsNaN(decibels)) return false;
        if (g.VolumeDecibels != decibels) { g.VolumeDecibels = decibels; Version++; }
        return true;
    }

    public bool GetFloat(string exposedName, out float decibels)
    {
        var g = ByParameter(exposedName);
        decibels = g?.VolumeDecibels ?? 0f;
        return g != null;
    }

    /// <summary>Puts an exposed volume back to its default of 0 dB.</summary>
    public bool ClearFloat(string exposedName) => SetFloat(exposedName, 0f);

    public static float DecibelsToGain(float decibels) =>
        decibels <= SilenceDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    public static float GainToDecibels(float gain) =>
        gain <= 0.0001f ? SilenceDecibels : MathF.Max(SilenceDecibels, 20f * MathF.Log10(gain));
}

namespace Brimwell.Platform.Assets;

/// <summary>The game's sound clips, read from "assets/audio/*.wav" once at start-up.</summary>
public sealed class SoundBank
{
    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public const string FolderName = "audio";

    public int Count => _clips.Count;
    public IEnumerable<string> Names => _clips.Keys;

    /// <summary>Every WAV in the assets folder's "audio" subfolder; an absent folder gives an empty bank.</summary>
    public static SoundBank Load(string assetsDir)
    {
        var bank = new SoundBank();
        string dir = Path.Combine(assetsDir, FolderName);
        if (!Directory.Exists(dir))
        {
            Log.Warning($"SoundBank: no sounds in {dir}");
            return bank;
        }
        var files = Directory.GetFiles(dir, "*.wav");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            try { bank._clips[name] = AudioClip.FromWavFile(name, file); }
            catch (InvalidDataException e) { Log.Warning($"SoundBank: {e.Message}"); }
        }
        return bank;
    }

    public void Add(AudioClip clip) => _clips[clip.Name] = clip;

    /// <summary>The clip of that name, or null with one warning per missing name (a silent game beats a crash).</summary>
    public AudioClip Get(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        if (_warned.Add(name)) Log.Warning($"SoundBank: no sound '{name}'");
        return null;
    }
}

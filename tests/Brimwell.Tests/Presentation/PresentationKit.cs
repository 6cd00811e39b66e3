/*
 * Gives the presentation tests a headless engine whose preferences live in a dictionary and whose
 * sound is only written down. PresentationTest puts both doubles in place in its constructor,
 * before a derived class builds a scene, and tears the host down again in Dispose. Sound()
 * installs a controller over a bank of silent clips. What it plays reaches RecordingBackend, which
 * logs the clip name and passes the call on to the null backend, so a test can count plays by
 * name.
 */
using Brimwell.Persistence;
using Brimwell.Presentation;

namespace Brimwell.Tests.Presentation;

/// <summary>Preferences in memory only.</summary>
sealed class MemoryPreferences : IPreferenceStore
{
    readonly Dictionary<string, object> _v = new();
    /// <summary>
    /// The type has to match exactly, because a boxed value is not converted: after SetInt("a", 5),
    /// GetInt("a") gives 5 but GetLong("a") gives the default. A missing key and a stored null give
    /// the default too.
    /// </summary>
    T Get<T>(string k, T def) => _v.TryGetValue(k, out var o) && o is T t ? t : def;
    public int GetInt(string key, int def = 0) => Get(key, def);
    public void SetInt(string key, int value) => _v[key] = value;
    public bool GetBool(string key, bool def = false) => Get(key, def);
    public void SetBool(string key, bool value) => _v[key] = value;
    public long GetLong(string key, long def = 0) => Get(key, def);
    public void SetLong(string key, long value) => _v[key] = value;
    public float GetFloat(string key, float def = 0) => Get(key, def);
    public void SetFloat(string key, float value) => _v[key] = value;
    public string GetString(string key, string def = "") => Get(key, def);
    public void SetString(string key, string value) => _v[key] = value;
    public bool HasKey(string key) => _v.ContainsKey(key);
    public void DeleteKey(string key) => _v.Remove(key);
    public void DeleteAll() => _v.Clear();
    public void Save() { }
}

/// <summary>The silent backend, noting every start and stop by clip name.</summary>
sealed class RecordingBackend : IAudioBackend
{
    readonly NullAudioBackend _inner = new();
    /// <summary>
    /// Names outlive DestroyVoice and change only when CreateVoice returns the same number again.
    /// Play and Stop look the voice up here, and a number without a name throws
    /// KeyNotFoundException.
    /// </summary>
    readonly Dictionary<int, string> _names = new();
    public readonly List<string> Calls = new();
    public int CreateVoice(AudioClip clip) { int v = _inner.CreateVoice(clip); if (v != 0) _names[v] = clip.Name; return v; }
    public void DestroyVoice(int voice) => _inner.DestroyVoice(voice);
    // A source stops its voice right before each start; only stops that stand alone are noted.
    public void Play(int voice)
    {
        string stop = "stop " + _names[voice];
        // The match is by clip name and only against the last entry. A log of "play A", "stop A"
        // becomes "play A", "play A" when A starts again, while a stop of another clip in between
        // keeps both stops.
        if (Calls.Count > 0 && Calls[^1] == stop) Calls.RemoveAt(Calls.Count - 1);
        Calls.Add("play " + _names[voice]);
        _inner.Play(voice);
    }
    public void Pause(int voice) => _inner.Pause(voice);
    public void Stop(int voice) { Calls.Add("stop " + _names[voice]); _inner.Stop(voice); }
    public void SetGain(int voice, float gain) => _inner.SetGain(voice, gain);
    public void SetPitch(int voice, float pitch) => _inner.SetPitch(voice, pitch);
    public void SetLooping(int voice, bool loop) => _inner.SetLooping(voice, loop);
    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
    public float GetPosition(int voice) => _inner.GetPosition(voice);
    public void SetPosition(int voice, float seconds) => _inner.SetPosition(voice, seconds);
    public void Update(float realDeltaSeconds) => _inner.Update(realDeltaSeconds);
    public void Dispose() { }
    /// <summary>
    /// Compares the whole entry, so stops are not counted and a clip that was not started gives 0.
    /// </summary>
    public int Plays(string name) => Calls.Count(c => c == "play " + name);
}

/// <summary>An engine with preferences in memory and a recording sound backend.</summary>
public abstract class PresentationTest : IDisposable
{
    protected readonly HeadlessHost Host = new();
    internal readonly MemoryPreferences Prefs = new();
    internal readonly RecordingBackend Audio = new();

    /// <summary>
    /// This body runs before that of a derived constructor, which can therefore build scenes at
    /// once. Field initialisers of a derived class run earlier still, before Host exists, and must
    /// not need the engine.
    /// </summary>
    protected PresentationTest()
    {
        // One store fills both parameters, so whatever is written through either is found in
        // Prefs.
        GamePreferences.Initialize(Prefs, Prefs);
        AudioSystem.Get(Host.Engine).UseBackend(Audio);
    }

    protected Engine Engine => Host.Engine;

    /// <summary>Every sound of the game as a short silent clip.</summary>
    protected static SoundBank Bank()
    {
        var bank = new SoundBank();
        var names = new List<string> { "AmbientMusic", "Sleighbells", "Remove", "FallenBlock", "DoorOpened", "DoorClosed",
            "BeetleIn", "BeetleOut", "RoundEnd", "PenultimateColumn", "GoalCompleted", "FreezeUsed", "AntigravityUsed", "BombUsed", "EdgeWarning" };
        // Adds Drum0 to Drum4 and, below, PapuanJump0 to PapuanJump2. Tests count plays by these
        // exact names.
        for (int i = 0; i < 5; i++) names.Add("Drum" + i);
        for (int i = 0; i < 3; i++) names.Add("PapuanJump" + i);
        foreach (var n in names) bank.Add(new AudioClip(n, new float[800], 1, 8000));
        return bank;
    }

    protected SoundController Sound(string name = "Sound") =>
        SoundInstaller.Install(Bank(), AudioSystem.Get(Engine).Mixer, name);

    /// <summary>
    /// xUnit calls this after a failed test as well. An override has to call the base, or the host
    /// stays alive and the static GamePreferences keeps this test's store.
    /// </summary>
    public virtual void Dispose()
    {
        Host.Dispose();
        GamePreferences.ResetForTests();
    }
}

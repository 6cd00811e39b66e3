using Brimwell.Board;
using Brimwell.Platform;
using Brimwell.Session;

namespace Brimwell.Presentation;

/// <summary>The sound controller on its own object, and the seams the board, the round and the session call it by.</summary>
public static class SoundInstaller
{
    public const string ObjectName = "SoundController";

    public static SoundController Install(SoundBank bank, AudioMixer mixer, string name = ObjectName) =>
        SoundController.Build(new GameObject(name), bank, mixer);
}

/// <summary>The sound controller as the board, the round and the session call it.</summary>
public sealed class SoundSeams : IBoardSound, IRoundSound, ISessionSound
{
    readonly SoundController _s;
    public SoundSeams(SoundController s) => _s = s;
    public void PlayRemove() => _s.PlayRemove();
    public void PlayFallenBlock() => _s.PlayFallenBlock();
    public int BeatSetup() => _s.BeatSetup();
    public void BeatPlay(int beat) => _s.BeatPlay(beat);
    public void PlaySleighbells() => _s.PlaySleighbells();
    public void RandomRhytm() => _s.RandomRhytm();
}


namespace Brimwell.Presentation;

/// <summary>The sound controller on its own object.</summary>
public static class SoundInstaller
{
    public const string ObjectName = "SoundController";

    public static SoundController Install(SoundBank bank, AudioMixer mixer, string name = ObjectName) =>
        SoundController.Build(new GameObject(name), bank, mixer);
}

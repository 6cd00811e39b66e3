using Brimwell.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Brimwell.Desktop;

/// <summary>Sound output through MonoGame; no device (or no OpenAL at all) means a silent game, never a crash.</summary>
static class DesktopAudio
{
    public const string NoDeviceWarning = "No audio device: the game runs silently";

    /// <summary>True once a tiny silent clip could be made, i.e. the audio device works.</summary>
    public static bool Available { get; private set; }

    public static object TryCreateBackend()
    {
        Available = Probe();
        if (!Available) Log.Warning(NoDeviceWarning);
        return null;
    }

    static bool Probe()
    {
        try
        {
            using var clip = new SoundEffect(new byte[400], 22050, AudioChannels.Mono);
            return true;
        }
        catch (Exception)
        {
            // NoAudioHardwareException, a missing OpenAL library, a failing driver: all mean silence.
            return false;
        }
    }
}

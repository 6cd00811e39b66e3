using Microsoft.Xna.Framework.Audio;

namespace Brimwell.Desktop;

/// <summary>Sound output through MonoGame; no device (or no OpenAL at all) means a silent game, never a crash.</summary>
static class DesktopAudio
{
    /// <summary>The MonoGame backend, or null when the audio device cannot be opened.</summary>
    public static IAudioBackend TryCreateBackend()
    {
        try
        {
            // A tiny silent clip opens the device: the failure shows here rather than at the first sound.
            using var probe = new SoundEffect(new byte[400], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            WarmSources(probe);
            return new MonoGameAudioBackend();
        }
        catch (Exception)
        {
            // NoAudioHardwareException, a missing OpenAL library, a failing driver: all mean silence.
            return null;
        }
    }

    /// <summary>The most sounds the game plays at once, with room to spare.</summary>
    const int SoundsAtOnce = 64;

    /// <summary>
    /// Plays that many silent sounds at once and stops them: MonoGame's lists of the device's sources
    /// in use grow to hold them now, not at the first moment in a round that more sounds play together
    /// than ever before.
    /// </summary>
    static void WarmSources(SoundEffect silence)
    {
        var held = new List<SoundEffectInstance>(SoundsAtOnce);
        try
        {
            for (int i = 0; i < SoundsAtOnce; i++)
            {
                var s = silence.CreateInstance();
                held.Add(s);
                s.Volume = 0f;
                s.Play();
            }
        }
        // A device with fewer sources is warmed as far as it goes; a warm-up that fails must not
        // silence a device that opened.
        catch (Exception) { }
        finally
        {
            foreach (var s in held) { try { s.Stop(); s.Dispose(); } catch (Exception) { } }
        }
    }

    /// <summary>
    /// Opens the device on a worker: OpenAL's start-up (tens of milliseconds) then runs beside the
    /// window's. It touches nothing of SDL or the engine.
    /// </summary>
    public static void StartOpening() => s_opening ??= Task.Run(TryCreateBackend);

    static Task<IAudioBackend> s_opening;

    /// <summary>Gives the engine's audio the real backend (the one opened ahead, if any), or the silent one with a single warning.</summary>
    public static void Install(Engine engine)
    {
        var audio = AudioSystem.Get(engine);
        var opening = Interlocked.Exchange(ref s_opening, null);
        var backend = opening != null ? opening.GetAwaiter().GetResult() : TryCreateBackend();
        if (backend != null) audio.UseBackend(backend);
        else audio.ReportNoAudioDevice();
    }
}

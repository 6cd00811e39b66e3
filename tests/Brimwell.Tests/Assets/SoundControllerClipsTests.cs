/*
 * Builds the sound controller on a headless host with the built bank and checks that each audio
 * source under it received a clip.
 */
using Brimwell.Presentation;
using Xunit;

namespace Brimwell.Tests.Assets;

public class SoundControllerClipsTests
{
    [Fact]
    public void EverySoundTheControllerPlaysIsInTheBuiltBank()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var bank = SoundBank.Load(BuiltBundles.AssetsDir);
            var go = new GameObject("Sound");
            SoundController.Build(go, bank, new AudioMixer());
            var sources = go.GetComponentsInChildren<AudioSource>(includeInactive: true);
            Assert.Equal(1 + SoundController.DrumCount + SoundController.JumpSoundCount + 14, sources.Count);
            Assert.All(sources, s => Assert.True(s.Clip != null, $"no clip for {s.Name}"));
            // The sink was added before the bank was loaded, so this covers warnings from loading
            // as well as from building.
            Assert.Equal(0, log.Count(LogLevel.Warning));
        }
        finally { Log.RemoveSink(log); }
    }
}

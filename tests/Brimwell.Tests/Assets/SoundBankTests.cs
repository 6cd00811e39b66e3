/*
 * Loads the built sounds into a SoundBank and checks its names, format and loop length, with a log
 * sink attached to count warnings.
 */
using Brimwell.AssetBuilder.Audio;
using Xunit;

namespace Brimwell.Tests.Assets;

public class SoundBankTests
{
    [Fact]
    public void BuiltSoundsLoadAsMonoClipsAndAMissingOneWarnsOnce()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var bank = SoundBank.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
            Assert.Equal(AudioSynth.ClipNames.Order(), bank.Names.Order());
            foreach (var name in AudioSynth.ClipNames)
            {
                var clip = bank.Get(name);
                Assert.Equal(1, clip.Channels);
                Assert.Equal(44100, clip.SampleRate);
            }
            Assert.Equal(AudioSynth.LoopSeconds, bank.Get("AmbientMusic").Length, 3);
            // Asked twice, so the count of one below proves that a repeated miss stays quiet.
            Assert.Null(bank.Get("Kazoo"));
            Assert.Null(bank.Get("Kazoo"));
            Assert.Equal(1, sink.Count(LogLevel.Warning, "Kazoo"));
            // A missing folder gives an empty bank, not an exception.
            Assert.Equal(0, SoundBank.Load(Path.Combine(AppContext.BaseDirectory, "no-such-folder")).Count);
        }
        finally { Log.RemoveSink(sink); }
    }
}

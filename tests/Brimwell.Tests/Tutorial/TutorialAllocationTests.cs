using Brimwell.Tests.Persistence;
using Brimwell.Tutorial;
using Xunit;

namespace Brimwell.Tests.Tutorial;

/// <summary>While the lesson waits for the player (a tap, the shaman, Continue) its frames allocate nothing.</summary>
[Collection(nameof(AllocationMeasurement))]
public sealed class TutorialAllocationTests : PersistenceTestBase
{
    public static TheoryData<TutorialStateID> WaitingStages => new()
    {
        TutorialStateID.TutorialBasic, TutorialStateID.TutorialGoldenBlocks, TutorialStateID.TutorialFastTrack, TutorialStateID.TutorialInterface,
    };

    [Theory, MemberData(nameof(WaitingStages))]
    public void A_stage_waiting_for_the_player_allocates_nothing(TutorialStateID stage)
    {
        using var host = new HeadlessHost(1f / 32f);
        var probe = new PartsProbe();
        host.Engine.AllocationProbe = probe;
        Brimwell.GameApp.Boot(host.Engine, new Brimwell.GameOptions { Seed = 7 });
        host.Frame();
        var scene = Brimwell.GameScene.Current;
        var d = new TutorialDriver(host, scene);
        scene.Gui.StartGame();
        Assert.True(d.PlayToStage(stage), $"never reached {stage}");
        // Its arrival settles (the balloon's text, a column's slide, the board's shake) before watching.
        host.Seconds(3f);
        probe.On = true;
        host.Seconds(4f);
        probe.On = false;
        Assert.True(probe.Parts.Count == 0, string.Join("\n", probe.Parts.Select(p => $"{p.Key}: {p.Value} bytes")));
    }

    [Fact]
    public void The_balloon_saying_its_texts_again_lays_them_out_without_allocating()
    {
        using var host = new HeadlessHost(1f / 32f);
        Brimwell.GameApp.Boot(host.Engine, new Brimwell.GameOptions { Seed = 7 });
        host.Frame();
        var balloon = Brimwell.GameScene.Current.Tutorial.balloon;
        var texts = balloon.infoText.AlsoShows;
        Assert.True(texts is { Length: > 3 });
        // The first time each is laid out, as the scene's warm-up does; after that, long wrapped
        // texts and short ones in turn, as the stages change them.
        foreach (var text in texts) { balloon.SetText(text); _ = balloon.infoText.LineCount; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        int lines = 0;
        for (int round = 0; round < 2; round++)
            foreach (var text in texts) { balloon.SetText(text); lines += balloon.infoText.LineCount; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(lines > 2 * texts.Length, "no text was wrapped");
    }
}

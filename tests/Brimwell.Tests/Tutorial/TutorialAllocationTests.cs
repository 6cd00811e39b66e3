using Brimwell.Tests.Persistence;
using Brimwell.Tutorial;
using Xunit;

namespace Brimwell.Tests.Tutorial;

/// <summary>While the lesson waits for the player (a tap, the shaman, Continue) its frames allocate nothing.</summary>
[Collection(nameof(AllocationMeasurement))]
public sealed class TutorialAllocationTests : PersistenceTestBase
{
    sealed class Probe : IAllocationProbe
    {
        public bool On;
        public readonly Dictionary<string, long> Parts = new();

        public void Allocated(string phase, object who, long bytes)
        {
            if (!On) return;
            string key = phase + ":" + (who?.GetType().Name ?? "-");
            Parts[key] = Parts.GetValueOrDefault(key) + bytes;
        }
    }

    public static TheoryData<TutorialStateID> WaitingStages => new()
    {
        TutorialStateID.TutorialBasic, TutorialStateID.TutorialGoldenBlocks, TutorialStateID.TutorialFastTrack, TutorialStateID.TutorialInterface,
    };

    [Theory, MemberData(nameof(WaitingStages))]
    public void A_stage_waiting_for_the_player_allocates_nothing(TutorialStateID stage)
    {
        using var host = new HeadlessHost(1f / 32f);
        var probe = new Probe();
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
}

using Xunit;

namespace Brimwell.Tests.Tweening;

[Collection(nameof(AllocationMeasurement))]
public class KeptDelayedCallTests
{
    const float Quarter = 0.25f;

    [Fact]
    public void A_kept_delayed_call_calls_each_run_once_and_a_kill_skips_the_call()
    {
        using var host = new HeadlessHost(Quarter);
        var wait = new KeptDelayedCall(1f, unscaledTime: true);
        var log = new List<string>();
        wait.Run(() => log.Add("a"));
        host.Frames(5);
        Assert.Equal(new[] { "a" }, log);

        // Asked again while it waits: a call of its own, as two delayed calls would.
        wait.Run(() => log.Add("b"));
        host.Frames(2);
        wait.Run(() => log.Add("c"));
        host.Frames(5);
        Assert.Equal(new[] { "a", "b", "c" }, log);

        // Every tween killed (a new game): the waiting run never calls; the next one does.
        wait.Run(() => log.Add("d"));
        host.Frames(2);
        Tweens.KillAll();
        host.Frames(5);
        Action e = () => log.Add("e");
        long before = GC.GetAllocatedBytesForCurrentThread();
        wait.Run(e);
        host.Frames(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { "a", "b", "c", "e" }, log);
    }
}

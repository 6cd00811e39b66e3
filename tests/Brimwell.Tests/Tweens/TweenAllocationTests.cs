/*
 * Guards the rule that stepping tweens costs no garbage. It starts a mix of endless tweens of many
 * kinds, lets them run in, then compares the thread's allocated bytes across 600 frames. The
 * tweens must loop forever, as one that ended would drop out of the measurement.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Tweening;

[Collection(nameof(AllocationMeasurement))]
public class TweenAllocationTests
{
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        float f = 0; int counter = 0; Color c = Color.Black; Vector2 v2 = default;
        // The index varies loop type, ease and duration, so the loops turn on different frames.
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("t" + i);
            go.Transform.TweenLocalMove(new Vector3(i, 1, 0), 0.3f + i * 0.01f).SetLoops(-1, (LoopType)(i % 3));
            go.Transform.TweenScale(2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(i % 18));
            go.Transform.TweenLocalRotate(90f, 0.7f).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        }
        Tweens.To(() => f, x => f = x, 5f, 0.2f).SetLoops(-1, LoopType.Yoyo).SetDelay(0.1f);
        Tweens.To(() => c, x => c = x, Color.White, 0.4f).SetLoops(-1);
        Tweens.To(() => v2, x => v2 = x, Vector2.One, 0.4f).SetLoops(-1, LoopType.Yoyo);
        Tweens.Counter(0, 100, 0.9f, x => counter = x).SetLoops(-1, LoopType.Yoyo);
        Tweens.Custom(0.25f, _ => { }).SetLoops(-1).OnUpdate(() => { }).SetId("custom");
        for (int i = 0; i < 2; i++)
        {
            Tweens.Sequence()
                .Append(Tweens.To(() => f, x => f = x, 1f, 0.3f))
                .AppendCallback(() => counter++)
                .Join(Tweens.Value(0, 1, 0.2f, _ => { }))
                .AppendInterval(0.1f)
                .Tween.SetLoops(-1, i == 0 ? LoopType.Yoyo : LoopType.Restart);
        }
        host.Frames(30); // warm up: JIT and first captures

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(600);
        // Read before any assertion, so that what the assertions allocate is not counted.
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        // 20 × 3 transform tweens, 5 single ones, and 2 sequences of one tween and two parts each:
        // 60 + 5 + 6.
        Assert.Equal(71, Tweens.TotalActive); // sequence parts count too
        Assert.True(Tweens.IsTweening("custom"));
    }
}

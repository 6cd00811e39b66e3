/*
 * Pins down how coroutines advance with the frame loop of a headless engine: waits, nesting,
 * stopping, errors, handle reuse and allocation. Make builds a host and a Runner that owns the
 * sequences; a sequence takes its first step inside StartCoroutine and later ones as host.Frames
 * advances. Most sequences write to a log list, and the tests compare its entries with the number
 * of frames run.
 */
using System.Collections;
using Xunit;

namespace Brimwell.Tests.Core;

public sealed class Runner : Behaviour { }

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps the
/// allocation measurements apart.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class CoroutineTests
{
    /// <summary>
    /// The host comes first because the game object joins the current engine, and creating a host
    /// makes its engine current. With the default step of 0.1 a one-second wait takes ten frames at
    /// normal time scale. The caller disposes the host.
    /// </summary>
    static (HeadlessHost host, Runner runner) Make(float dt = 0.1f)
    {
        var host = new HeadlessHost(dt);
        var runner = new GameObject("runner").AddComponent<Runner>();
        return (host, runner);
    }

    static IEnumerator WaitThen(YieldInstruction wait, List<string> log, string label)
    {
        log.Add(label + ".begin");
        yield return wait;
        log.Add(label + ".end");
    }

    [Fact]
    public void Game_time_wait_stands_still_at_time_scale_zero_while_real_time_wait_runs()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        // Twenty frames are 2 s of real time, enough for the real wait, while the game wait gains
        // nothing. That it then takes a full ten frames at scale 1 shows that no frozen time was
        // counted.
        Time.timeScale = 0;
        r.StartCoroutine(WaitThen(new WaitForSeconds(1), log, "game"));
        r.StartCoroutine(WaitThen(new WaitForSecondsRealtime(1), log, "real"));
        host.Frames(20);
        Assert.Equal(new[] { "game.begin", "real.begin", "real.end" }, log);
        Time.timeScale = 1;
        host.Frames(9);
        Assert.DoesNotContain("game.end", log);
        host.Frames(1);
        Assert.Contains("game.end", log);
    }

    [Theory]
    [InlineData(1.0f, 10)]
    [InlineData(0.5f, 20)]
    [InlineData(2.0f, 5)]
    public void Game_time_wait_scales_with_time_scale(float scale, int frames)
    {
        // A frame adds 0.1 * scale game seconds, so one second takes 10 frames at 1, 20 at 0.5 and
        // 5 at 2. One frame short of that, the log still holds just the begin entry.
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        Time.timeScale = scale;
        r.StartCoroutine(WaitThen(new WaitForSeconds(1), log, "w"));
        host.Frames(frames - 1);
        Assert.Single(log);
        host.Frame();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Next_frame_and_end_of_frame_resume_at_their_points_of_the_frame()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Seq()
        {
            log.Add($"start@{Time.frameCount}");
            yield return null;
            log.Add($"next@{Time.frameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof@{Time.frameCount}");
            yield return null;
            log.Add($"after@{Time.frameCount}");
        }
        var rendered = new List<int>();
        host.Render = () => rendered.Add(Time.frameCount);
        r.StartCoroutine(Seq());
        Assert.Equal(new[] { "start@0" }, log);
        host.Frame();
        // The null wait and the end-of-frame wait finish inside the same frame 1, at two points of
        // it; the next null wait needs frame 2.
        Assert.Equal(new[] { "start@0", "next@1", "eof@1" }, log);
        host.Frame();
        Assert.Equal("after@2", log[^1]);
    }

    [Fact]
    public void Nested_sequences_wait_conditions_and_handles()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner.done"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            yield return new WaitUntil(() => flag);
            log.Add("after-until");
            var child = r.StartCoroutine(WaitThen(new WaitForSeconds(0.3f), log, "child"));
            yield return child;
            log.Add("after-child");
            yield return new WaitWhile(() => flag);
            log.Add("done");
        }
        r.StartCoroutine(Outer());
        host.Frames(3);
        Assert.Equal(new[] { "inner", "inner.done", "after-inner" }, log);
        flag = true;
        host.Frame();
        Assert.Equal("child.begin", log[^1]);
        // The child's 0.3 s take three frames of 0.1, and the waiting parent goes on in the same
        // frame in which the child ends.
        host.Frames(3);
        Assert.Equal("after-child", log[^1]);
        host.Frames(2);
        Assert.Equal("after-child", log[^1]);
        flag = false;
        host.Frame();
        Assert.Equal("done", log[^1]);
    }

    [Fact]
    public void Stop_by_handle_stop_all_and_owner_disable_run_finally_blocks()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Guarded(string name)
        {
            try { while (true) yield return null; }
            finally { log.Add(name + ".finally"); }
        }
        var a = r.StartCoroutine(Guarded("a"));
        r.StartCoroutine(Guarded("b"));
        host.Frame();
        r.StopCoroutine(a);
        Assert.Equal(new[] { "a.finally" }, log);
        Assert.True(a.IsDone);
        // No frame runs for c, but its first step inside StartCoroutine already entered the try
        // block, so stopping it must run the finally.
        r.StartCoroutine(Guarded("c"));
        r.Enabled = false;
        Assert.Equal(new[] { "a.finally", "b.finally", "c.finally" }, log);
        host.Frame();
        Assert.Equal(0, host.Engine.Coroutines.Count);
    }

    [Fact]
    public void Stopping_all_from_inside_a_sequence_is_safe()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Other() { try { while (true) yield return null; } finally { log.Add("other.finally"); } }
        IEnumerator Suicide()
        {
            try
            {
                yield return null;
                // The sequence stops itself along with the other one while its own step is
                // executing. That step may run on to its next yield, but it must not be resumed
                // from there, and its finally block still has to run.
                r.StopAllCoroutines();
                log.Add("not-reached?");
                yield return null;
                log.Add("never");
            }
            finally { log.Add("suicide.finally"); }
        }
        r.StartCoroutine(Other());
        r.StartCoroutine(Suicide());
        host.Frames(3);
        Assert.Contains("other.finally", log);
        Assert.Contains("suicide.finally", log);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void A_sequence_that_throws_ends_and_is_reported()
    {
        var (host, r) = Make();
        using var _ = host;
        int reported = 0;
        host.Engine.UnhandledException += (_, _) => reported++;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
        var c = r.StartCoroutine(Bad());
        // The throw comes in the first frame; the second shows that the failed sequence is not
        // stepped and reported again.
        host.Frames(2);
        Assert.True(c.IsDone);
        Assert.Equal(1, reported);
    }

    [Theory]
    [InlineData("ended", true)]
    [InlineData("stopped this frame", true)]
    [InlineData("waited on", false)]
    [InlineData("still running", false)]
    public void A_restarted_handle_is_reused_only_when_finished_and_no_one_waits_on_it(string state, bool reused)
    {
        var (host, r) = Make();
        using var _ = host;
        int steps = 0;
        IEnumerator Count(int n) { for (int i = 0; i < n; i++) { steps++; yield return null; } }
        // A count of 1 ends within the three frames below; 1000 outlasts the test.
        var first = r.StartCoroutine(Count(state == "ended" ? 1 : 1000));
        IEnumerator Waiter() { yield return first; }
        if (state == "waited on") r.StartCoroutine(Waiter());
        host.Frames(3);
        // No frame runs between this stop and the restart, so the engine may still list the
        // stopped handle. In the waited-on case, reusing it would leave the waiter hanging on the
        // new run, hence the new handle.
        if (state is "stopped this frame" or "waited on") r.StopCoroutine(first);

        steps = 0;
        var again = r.RestartCoroutine(first, Count(1000));
        Assert.Equal(reused, ReferenceEquals(first, again));
        Assert.False(again.IsDone);
        host.Frames(5);
        // The new run steps at once and then once a frame (a reused handle is never listed twice); a
        // run still going keeps its own steps.
        Assert.Equal(state == "still running" ? 6 + 5 : 6, steps);
        // Two runs remain when the first was not stopped. In the waited-on case the waiter has
        // ended by now, so the new run is alone.
        Assert.Equal(state == "still running" ? 2 : 1, host.Engine.Coroutines.Count);
        r.StopCoroutine(again);
        Assert.True(again.IsDone);
    }

    [Fact]
    public void A_handle_restarted_from_inside_its_own_step_is_not_reused()
    {
        var (host, r) = Make();
        using var _ = host;
        Coroutine self = null, next = null;
        var log = new List<string>();
        IEnumerator Plain() { log.Add("next"); yield return null; }
        IEnumerator Restarts()
        {
            yield return null;
            // The stopped handle's own iterator is still executing here, so the restart must hand
            // out a new handle. The new run takes its first step inside RestartCoroutine, which
            // puts "next" ahead of "after restart" in the log.
            r.StopCoroutine(self);
            next = r.RestartCoroutine(self, Plain());
            log.Add("after restart");
            yield return null;
            log.Add("never");
        }
        self = r.StartCoroutine(Restarts());
        host.Frames(3);
        Assert.NotSame(self, next);
        Assert.Equal(new[] { "next", "after restart" }, log);
        Assert.True(self.IsDone && next.IsDone);
    }

    [Fact]
    public void Waiting_sequences_allocate_nothing_per_frame()
    {
        var (host, r) = Make(1f / 60);
        using var _ = host;
        // 1000 s far outlast the 210 frames of 1/60 s, so none of the 40 sequences ends and the
        // measured frames show waiting alone. The first ten frames stay outside the measurement as
        // warm-up.
        var wait = new WaitForSeconds(1000);
        IEnumerator Loop() { while (true) yield return null; }
        IEnumerator Long() { yield return wait; }
        for (int i = 0; i < 20; i++) { r.StartCoroutine(Loop()); r.StartCoroutine(Long()); }
        host.Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

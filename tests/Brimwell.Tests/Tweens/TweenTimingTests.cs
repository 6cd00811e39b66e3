/*
 * Drives tweens from a headless host frame by frame and checks the values their setters receive,
 * when they complete and what state they end in. Every test makes its own host first, then a tween
 * whose setter writes to a local variable, and compares that local with values worked out by hand.
 * Goto and Restart are checked before another frame runs, because they write the value at once.
 */
using Xunit;

namespace Brimwell.Tests.Tweening;

/// <summary>Steps in quarter seconds so every expected value is exact in binary.</summary>
public class TweenTimingTests
{
    /// <summary>
    /// The expected values and frame numbers below are worked out for this step, so changing it
    /// invalidates them.
    /// </summary>
    const float Quarter = 0.25f;

    /// <summary>
    /// Samples after each frame, so index i holds the value at the end of frame i + 1.
    /// </summary>
    static List<float> Run(HeadlessHost host, Tween t, Func<float> read, int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++) { host.Frame(); seen.Add(read()); }
        return seen;
    }

    [Fact]
    public void Delay_holds_the_start_then_plays_and_completes_on_the_frame_the_end_is_reached()
    {
        using var host = new HeadlessHost(Quarter);
        // A value outside 0..10 shows that the setter has not been called: frame 1 is still inside
        // the delay and leaves -1, frame 2 ends the delay and writes 0.
        float v = -1;
        int completedAt = -1;
        var t = Tweens.Value(0, 10, 1f, x => v = x).SetEase(Ease.Linear).SetDelay(0.5f);
        t.OnComplete(() => completedAt = host.Engine.Time.FrameCount);

        var seen = Run(host, t, () => v, 7);

        Assert.Equal(new[] { -1f, 0f, 2.5f, 5f, 7.5f, 10f, 10f }, seen);
        Assert.Equal(6, completedAt);
        Assert.False(t.IsActive); // auto-killed
    }

    /// <summary>
    /// Restart at frame 2 is at 0.5 s, 0.125 s into loop two, hence 1. Yoyo runs that loop
    /// backwards from 3, hence 2, and Incremental starts it at 3, hence 4. Three Restart loops end
    /// at 1.125 s, so frame 5 (1.25 s) clamps to 3.
    /// </summary>
    [Theory]
    // 0..3 over 0.375 s in 0.25 s frames: the overshoot of each loop carries into the next.
    [InlineData(LoopType.Restart, 3, new[] { 2f, 1f, 0f, 2f, 3f, 3f }, 5)]
    [InlineData(LoopType.Yoyo, 2, new[] { 2f, 2f, 0f, 0f }, 3)]
    [InlineData(LoopType.Yoyo, 3, new[] { 2f, 2f, 0f, 2f, 3f }, 5)]
    [InlineData(LoopType.Incremental, 2, new[] { 2f, 4f, 6f, 6f }, 3)]
    public void Loops_carry_the_overshoot_and_end_on_the_exact_value(LoopType type, int loops, float[] expected, int completeFrame)
    {
        using var host = new HeadlessHost(Quarter);
        float v = -1;
        int completedAt = -1, completions = 0;
        Tweens.Value(0, 3, 0.375f, x => v = x).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => { completions++; completedAt = host.Engine.Time.FrameCount; });

        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++) { host.Frame(); seen.Add(v); }

        Assert.Equal(expected, seen);
        Assert.Equal(completeFrame, completedAt);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// In the second case 0.75 s holds exactly 12 loops, so the value is that of a loop just
    /// starting, 0, not the end value 3.
    /// </summary>
    [Theory]
    [InlineData(0.375f, 20, 13, 1f)]     // 5 s of play: 13 loops done, 0.125 s into the 14th
    [InlineData(0.0625f, 3, 12, 0f)]     // four loops inside every frame
    public void Forever_loops_count_loops_and_never_complete(float duration, int frames, int loops, float value)
    {
        using var host = new HeadlessHost(Quarter);
        float v = -1;
        bool completed = false;
        var t = Tweens.Value(0, 3, duration, x => v = x).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);
        host.Frames(frames);
        Assert.Equal(loops, t.CompletedLoops);
        Assert.Equal(value, v);
        Assert.True(t.IsPlaying);
        t.Complete(); // no end to jump to
        Assert.False(completed);
        Assert.True(t.IsActive);
    }

    [Fact]
    public void Real_time_tweens_run_at_time_scale_zero_and_game_time_tweens_wait()
    {
        using var host = new HeadlessHost(Quarter);
        host.Engine.Time.TimeScale = 0f;
        float game = 0, real = 0;
        bool gameCall = false, realCall = false;
        Tweens.Value(0, 1, 1f, x => game = x).SetEase(Ease.Linear);
        Tweens.Value(0, 1, 1f, x => real = x).SetEase(Ease.Linear).SetUpdate(true);
        Tweens.DelayedCall(0.5f, () => gameCall = true);
        Tweens.DelayedCall(0.5f, () => realCall = true, unscaledTime: true);

        host.Frames(2);
        Assert.Equal(0.5f, real);
        Assert.True(realCall);
        Assert.Equal(0f, game);
        Assert.False(gameCall);

        host.Engine.Time.TimeScale = 0.5f;
        // Four frames at half scale add 0.5 s of game time, just enough for the delayed call,
        // while the real-time tween passes its end and stays at 1.
        host.Frames(4);
        Assert.Equal(0.5f, game);
        Assert.True(gameCall);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void Start_value_is_read_after_the_delay_and_kept_by_restart()
    {
        using var host = new HeadlessHost(Quarter);
        float x = 0;
        // Auto-kill is off so that the finished tween can still be restarted.
        var t = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f).SetAutoKill(false);
        x = 2; // moved before the tween started: this is its start
        host.Frames(5);
        Assert.Equal(10f, x);
        Assert.True(t.IsComplete);

        t.Restart(includeDelay: false);
        Assert.Equal(2f, x);
        host.Frame();
        // One frame is a quarter of the way from the kept start: 2 + 8 * 0.25 = 4, with no delay
        // served again.
        Assert.Equal(4f, x);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_start()
    {
        using var host = new HeadlessHost(Quarter);
        float x = 5;
        Tweens.To(() => x, v => x = v, 2f, 0.5f).SetRelative().SetEase(Ease.Linear);
        host.Frames(2);
        Assert.Equal(7f, x);
    }

    [Fact]
    public void Goto_jumps_into_any_loop_and_past_the_end_completes()
    {
        using var host = new HeadlessHost(Quarter);
        float v = -1;
        int completions = 0;
        var t = Tweens.Value(0, 4, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .SetAutoKill(false).OnComplete(() => completions++);

        t.Goto(1.25f, andPlay: false);
        Assert.Equal(3f, v); // second loop runs back
        Assert.Equal(1, t.CompletedLoops);
        Assert.False(t.IsPlaying);
        host.Frames(2);
        Assert.Equal(3f, v);

        t.Goto(0.5f, andPlay: true);
        host.Frame();
        Assert.Equal(3f, v);
        // The value is 3 at both 0.75 s and 1.25 s, so only Elapsed proves that the jump back took
        // place.
        Assert.Equal(0.75f, t.Elapsed);

        t.Goto(5f, andPlay: true);
        Assert.True(t.IsComplete);
        // An even number of Yoyo loops ends back at the start value, so completion gives 0 rather
        // than 4.
        Assert.Equal(0f, v);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Zero_duration_tween_lands_on_its_end_in_its_first_frame()
    {
        using var host = new HeadlessHost(Quarter);
        float v = 0;
        Tweens.Value(0, 9, 0f, x => v = x);
        host.Frame();
        Assert.Equal(9f, v);
        // Auto-kill was left on, so completing also removes the tween from the active count.
        Assert.Equal(0, Tweens.TotalActive);
    }
}

/*
 * Checks that a sequence plays its parts, joins, intervals and calls on one shared timeline, and
 * that looping, restarting and playing backwards move the whole of it. The parts are ordinary
 * tweens which, once added, are stepped and killed by their sequence alone. Frames last 0.25 s and
 * the parts are linear, so the expected values can be worked out by counting frames.
 */
using Xunit;

namespace Brimwell.Tests.Tweening;

public class SequenceTests
{
    const float Quarter = 0.25f;

    [Fact]
    public void Parts_play_in_timeline_order_with_joins_intervals_and_calls()
    {
        using var host = new HeadlessHost(Quarter);
        float x = 0, y = 0, z = 0;
        var log = new List<string>();
        var ax = Tweens.To(() => x, v => x = v, 4f, 1f).SetEase(Ease.Linear).SetId("child");
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(ax)
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"mid@{host.Engine.Time.FrameCount}"))
            .Append(Tweens.To(() => y, v => y = v, 2f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => z, v => z = v, 8f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end"));
        seq.Tween.SetId("seq");
        // 1 + 0.5 + 0.5 s: the joined part runs beside the one appended before it, and calls take
        // no time.
        Assert.Equal(2f, seq.Duration);

        host.Frame();
        Assert.Equal(1f, x);
        Assert.Equal(new[] { "start" }, log);
        host.Frames(3);
        Assert.Equal(4f, x);
        Assert.Equal(0f, y); // waits its turn: the manager does not step it alone
        // A part no longer answers to calls by its own id; 0 means that no tween was reached.
        Assert.Equal(0, Tweens.Restart("child"));
        // Six frames are 1.5 s, where the interval ends, so the call comes on frame 6 while y is
        // only about to start.
        host.Frames(2);
        Assert.Equal(new[] { "start", "mid@6" }, log);
        host.Frame();
        Assert.Equal(1f, y);
        Assert.Equal(4f, z);
        host.Frame();
        Assert.Equal((2f, 8f), (y, z));
        Assert.Equal(new[] { "start", "mid@6", "end" }, log);
        Assert.False(Tweens.IsTweening("seq"));
        Assert.False(ax.IsActive); // killed with its sequence
        Assert.Equal(0, Tweens.TotalActive);
    }

    /// <summary>
    /// Backward plays fire no calls. Two yoyo loops go forth and back, giving one start, one end
    /// and x at 0; three go forth, back and forth, giving two of each and x at 4.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 3, 3, 4f)]
    [InlineData(LoopType.Yoyo, 2, 1, 1, 0f)]
    [InlineData(LoopType.Yoyo, 3, 2, 2, 4f)]
    public void Looping_sequences_fire_their_calls_once_per_forward_play(LoopType type, int loops, int starts, int ends, float final)
    {
        using var host = new HeadlessHost(Quarter);
        float x = 0;
        int s = 0, e = 0;
        // 0.625 s a play in 0.25 s frames: every loop boundary falls inside a frame.
        Tweens.Sequence()
            .AppendCallback(() => s++)
            .Append(Tweens.To(() => x, v => x = v, 4f, 0.625f).SetEase(Ease.Linear))
            .AppendCallback(() => e++)
            .Tween.SetLoops(loops, type);
        // Twelve frames are 3 s, more than the 1.875 s that three plays take.
        host.Frames(12);
        Assert.Equal(starts, s);
        Assert.Equal(ends, e);
        Assert.Equal(final, x);
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void Restart_and_play_backwards_drive_the_parts_back()
    {
        using var host = new HeadlessHost(Quarter);
        float x = 0, y = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 2f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => y, v => y = v, 2f, 0.5f).SetEase(Ease.Linear));
        Tween t = seq;
        // Otherwise the sequence would be killed on reaching its end and could not be played back.
        t.SetAutoKill(false);
        host.Frames(4);
        Assert.Equal((2f, 2f), (x, y));
        // The parts unwind in reverse: y goes back to 0 in the first two frames while x holds 2,
        // then x follows.
        t.PlayBackwards();
        host.Frames(2);
        Assert.Equal((2f, 0f), (x, y));
        host.Frames(2);
        Assert.Equal((0f, 0f), (x, y));
        t.Restart();
        // At 0.75 s x is done and y is halfway through its 0.5 s.
        host.Frames(3);
        Assert.Equal((2f, 1f), (x, y));
    }
}

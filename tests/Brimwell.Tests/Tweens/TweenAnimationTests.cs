/*
 * Exercises TweenAnimation, a component whose fields describe a tween and whose methods replay it.
 * The component builds the tween in Start, or earlier when a call by id needs it, and keeps it
 * after it completes, so it can be run again in every direction until the component is destroyed.
 * The tests set the fields right after AddComponent, before the first frame runs Start.
 * Quarter-second frames and linear easing keep the expected values simple.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Tweening;

public class TweenAnimationTests
{
    const float Quarter = 0.25f;

    /// <summary>
    /// Goes from 0 to 4 in one second, one unit a frame, so X reads as the number of frames played.
    /// Several can sit on one object, told apart by id.
    /// </summary>
    static TweenAnimation Slide(GameObject go, string id, bool autoPlay)
    {
        var a = go.AddComponent<TweenAnimation>();
        a.Id = id;
        a.Kind = TweenKind.LocalMoveX;
        a.UseFrom = true;
        a.From = new Vector3(0, 0, 0);
        a.To = new Vector3(4, 0, 0);
        a.Duration = 1f;
        a.Ease = Ease.Linear;
        a.AutoPlay = autoPlay;
        return a;
    }

    [Fact]
    public void Auto_play_runs_from_start_and_the_kept_tween_can_be_replayed_every_way()
    {
        using var host = new HeadlessHost(Quarter);
        var go = new GameObject("panel");
        // Away from the From value, so the first frame shows which of the two the tween starts at:
        // 1 if From is used.
        go.Transform.LocalPosition = new Vector3(9, 0, 0);
        var a = Slide(go, "in", autoPlay: true);
        int done = 0;
        a.OnCompleteAction = () => done++;
        float X() => go.Transform.LocalPosition.X;

        host.Frame();
        Assert.Equal(1f, X()); // from the set start, not the old position
        Assert.Same(a, a.Tween.Target);
        Assert.Equal("in", a.Tween.Id);
        host.Frames(3);
        Assert.Equal(4f, X());
        Assert.Equal(1, done);
        // Still there after completing; the replays below depend on it.
        Assert.True(a.Tween.IsActive);

        // Two frames back from 4 give 2, the pause holds it there, and one frame forward gives 3.
        a.DOPlayBackwards();
        host.Frames(2);
        Assert.Equal(2f, X());
        a.DOPause();
        host.Frame();
        Assert.Equal(2f, X());
        a.DOPlayForward();
        host.Frame();
        Assert.Equal(3f, X());
        // Jumps to the end without waiting for a frame and counts as a completion, the second one.
        a.DOComplete();
        Assert.Equal(4f, X());
        Assert.Equal(2, done);

        // Rewinding goes to the start at once and stays paused there, so the next frame changes
        // nothing until DOPlay.
        a.DORewind();
        Assert.Equal(0f, X());
        host.Frame();
        Assert.Equal(0f, X());
        a.DOPlay();
        host.Frame();
        Assert.Equal(1f, X());
        // Unlike DORewind it goes on playing, and four frames bring the third completion.
        a.DORestart();
        Assert.Equal(0f, X());
        host.Frames(4);
        Assert.Equal(3, done);
    }

    [Fact]
    public void Global_id_calls_reach_designer_tweens_even_before_start_and_local_calls_stay_on_their_object()
    {
        using var host = new HeadlessHost(Quarter);
        var first = new GameObject("first");
        var second = new GameObject("second");
        var a = Slide(first, "show", autoPlay: false);
        var aOther = Slide(first, "hide", autoPlay: false);
        var b = Slide(second, "show", autoPlay: false);

        // The count is the number of tweens reached: one on each object, and not the "hide" tween
        // beside the first.
        Assert.Equal(2, Tweens.Restart("show")); // built on demand, ahead of Start
        host.Frame();
        Assert.Equal(1f, first.Transform.LocalPosition.X);
        Assert.Equal(1f, second.Transform.LocalPosition.X);
        Assert.False(aOther.Tween.IsPlaying); // built in Start, waiting to be played

        Assert.Equal(2, Tweens.Complete("show"));
        // Asked through b, the restart stays on the second object; the first keeps the end value 4
        // although its tween has the same id.
        Assert.Equal(1, b.DORestartById("show"));
        host.Frame();
        Assert.Equal(4f, first.Transform.LocalPosition.X);
        Assert.Equal(1f, second.Transform.LocalPosition.X);
        Assert.True(a.Tween.IsComplete);

        Assert.Equal(2, Tweens.Rewind("show"));
        Assert.Equal(0f, first.Transform.LocalPosition.X);
        Assert.Equal(0f, second.Transform.LocalPosition.X);
        // Drives the same X as the first object's "show" tween. That one was just rewound and
        // stands still, so the two do not overwrite each other.
        Assert.Equal(1, Tweens.PlayForward("hide"));
        host.Frame();
        Assert.Equal(1f, first.Transform.LocalPosition.X);
        Assert.Equal(0f, second.Transform.LocalPosition.X);
    }

    [Fact]
    public void Hook_kinds_rotate_and_delay_with_loops()
    {
        using var host = new HeadlessHost(Quarter);
        var go = new GameObject("icon");
        Color shown = new(1, 0, 0, 1);
        float number = 0;

        var fade = go.AddComponent<TweenAnimation>();
        fade.Kind = TweenKind.Fade;
        fade.ToColor = new Color(0, 0, 0, 0);
        // Fade has no target value of its own to read: it takes the current colour from the getter
        // and hands the changed one to the setter.
        fade.ColorGetter = () => shown;
        fade.ColorSetter = c => shown = c;
        fade.Duration = 0.5f;
        fade.Ease = Ease.Linear;

        var num = go.AddComponent<TweenAnimation>();
        num.Kind = TweenKind.Float;
        num.UseFrom = true;
        num.FromFloat = 10;
        num.ToFloat = 20;
        num.FloatSetter = v => number = v;
        num.Duration = 0.5f;
        num.Delay = 0.25f;
        num.Loops = 2;
        num.LoopType = LoopType.Yoyo;
        num.Ease = Ease.Linear;

        var spin = go.AddComponent<TweenAnimation>();
        spin.Kind = TweenKind.Rotate;
        spin.ToFloat = 180;
        spin.Duration = 1f;
        spin.Ease = Ease.Linear;
        spin.UnscaledTime = true;
        // Game time now advances 0.125 s a frame while the unscaled spin still gets 0.25 s. After
        // two frames the fade is at 0.25 of 0.5 s, the number has just used up its delay, and the
        // spin is at 0.5 of 1 s.
        host.Engine.Time.TimeScale = 0.5f;

        host.Frames(2);
        Assert.Equal(new Color(1, 0, 0, 0.5f), shown); // alpha only, colour kept
        Assert.Equal(10f, number); // game-time delay just over
        Assert.Equal(90f, go.Transform.LocalRotation);
        host.Frames(2);
        Assert.Equal(15f, number);
        // Ten frames are 1.25 s of game time, exactly the delay of 0.25 s and two loops of 0.5 s.
        host.Frames(6);
        Assert.Equal(0f, shown.A);
        Assert.Equal(10f, number); // the yoyo came back
        Assert.Equal(180f, go.Transform.LocalRotation);
    }

    [Fact]
    public void Destroying_the_component_drops_its_tween()
    {
        using var host = new HeadlessHost(Quarter);
        var go = new GameObject("x");
        var a = Slide(go, "gone", autoPlay: true);
        host.Frame();
        // Held here because the tween is examined after its component is gone.
        var t = a.Tween;
        GameObject.Destroy(a);
        host.Frame();
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.Restart("gone"));
    }
}

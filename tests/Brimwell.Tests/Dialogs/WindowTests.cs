/*
 * Checks how a Window shows and hides with its tweens, how WindowsController stacks windows, and
 * in which order DialogStack brings dialogs back. Make puts tweens named by id on a new object and
 * then adds the Window, while Log records the window's events in order. Except for the dialog
 * stack test, each test first creates a HeadlessHost and then moves time on by running frames of a
 * fixed step.
 */
using System.Numerics;
using Brimwell.Screens;
using Xunit;

namespace Brimwell.Tests.Dialogs;

public class WindowTests
{
    /// <summary>
    /// A quarter second a frame makes the one-second tweens last four frames, and 0.25 is exact in
    /// binary, so positions can be compared without a tolerance.
    /// </summary>
    const float Step = 0.25f;

    static TweenAnimation Anim(GameObject go, string id)
    {
        var a = go.AddComponent<TweenAnimation>();
        a.Id = id;
        a.Kind = TweenKind.LocalMoveX;
        a.UseFrom = true;
        a.From = Vector3.Zero;
        a.To = new Vector3(4, 0, 0);
        a.Duration = 1f;
        a.Ease = Ease.Linear;
        // Left to the Window to start; a tween that played by itself would disturb the event order
        // and the positions.
        a.AutoPlay = false;
        return a;
    }

    sealed class Log
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Subscribes on construction, so the log must exist before the Show or Hide whose events
        /// it is to catch.
        /// </summary>
        public Log(Window w)
        {
            w.WindowAnimationPlay += () => Events.Add("play");
            w.WindowShown += () => Events.Add("shown");
            w.WindowHidden += () => Events.Add("hidden");
        }
    }

    static Window Make(params string[] ids)
    {
        var go = new GameObject("W");
        // The tweens go on first, so they are already there when the Window component is added.
        foreach (var id in ids) Anim(go, id);
        return go.AddComponent<Window>();
    }

    [Theory]
    [InlineData("Show,Hide")]
    [InlineData("Hide")]
    [InlineData("Show")]
    public void Shows_and_hides_with_whichever_animations_it_has(string list)
    {
        var ids = list.Split(',');
        using var host = new HeadlessHost(Step);
        var w = Make(ids);
        var log = new Log(w);
        // Starts inactive, so the check after Show proves that Show itself activates the object,
        // before any frame has run.
        w.GameObject.SetActive(false);

        w.Show();
        Assert.True(w.GameObject.ActiveSelf);
        // Six frames are 1.5 s, enough for the one-second tween with two frames to spare.
        host.Frames(6);
        w.Hide();
        host.Frames(6);
        Assert.False(w.GameObject.ActiveSelf);

        // A backwards play (the lone tween's other direction) fires no "play" of its own.
        var expected = ids.Length == 2
            ? new[] { "play", "shown", "play", "hidden" }
            : ids[0] == "Hide" ? new[] { "shown", "play", "hidden" } : new[] { "play", "shown", "hidden" };
        Assert.Equal(expected, log.Events);
    }

    [Fact]
    public void Hide_only_window_is_shown_by_rewinding_and_reports_shown_when_the_rewind_ends()
    {
        using var host = new HeadlessHost(Step);
        var w = Make("Hide");
        var log = new Log(w);
        host.Frame();
        w.Hide();
        host.Frames(2); // halfway out
        w.Show();
        // The window is still halfway out, at X = 2 after 0.5 s of a move from 0 to 4, so
        // reporting it as shown now would be too early.
        Assert.DoesNotContain("shown", log.Events);
        // Rewinding 0.5 s takes two frames; the third is a margin.
        host.Frames(3);
        Assert.Equal(0f, w.Transform.LocalPosition.X);
        Assert.Equal("shown", log.Events[^1]);
        Assert.True(w.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("", "neither")]
    [InlineData("Show,Show", "share")]
    [InlineData(",Hide", "no id")]
    public void A_badly_wired_window_is_refused_naming_it(string list, string fault)
    {
        // Splitting an empty string gives one empty entry, which would add a tween without an id,
        // so the case with no tweens is made separately. ",Hide" does use that behaviour to get
        // one tween with an empty id.
        var ids = list.Length == 0 ? [] : list.Split(',');
        using var host = new HeadlessHost(Step);
        var go = new GameObject("Broken");
        foreach (var id in ids) Anim(go, id);
        // Adding the component and calling Show are both inside the lambda, so the refusal may
        // come from either.
        var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent<Window>().Show());
        Assert.Contains("Broken", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Windows_controller_goes_forward_and_back_and_keeps_the_main_menu()
    {
        using var host = new HeadlessHost(Step);
        var menu = Make("Show", "Hide");
        var a = Make("Show", "Hide");
        var b = Make("Show", "Hide");
        a.GameObject.SetActive(false);
        b.GameObject.SetActive(false);
        var c = new GameObject("Nav").AddComponent<WindowsController>();
        c.mainMenu = menu;

        // Both calls come before any frame runs, so the second window replaces the first while
        // that one is still being shown. The count of 3 includes the main menu at the bottom.
        c.ShowNextWindow(a);
        c.ShowNextWindow(b);
        host.Frames(6);
        Assert.Equal(3, c.Count);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);

        c.BackToPreviousWindow();
        host.Frames(6);
        Assert.Same(a, c.Top);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);

        // The first call returns from a to the menu; the second finds only the menu and must leave
        // it, so Count stays 1.
        c.BackToPreviousWindow();
        c.BackToPreviousWindow(); // nothing below the main menu
        host.Frames(6);
        Assert.Same(menu, c.Top);
        Assert.Equal(1, c.Count);
        Assert.True(menu.GameObject.ActiveSelf);

        c.HideCurrentWindow();
        host.Frames(6);
        Assert.False(menu.GameObject.ActiveSelf);
        c.ShowLastWindow();
        // Checked without running a frame, since the window must be active as soon as it is asked
        // for.
        Assert.True(menu.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The dialogs share one list, so it holds the order in which they were shown.
    /// </summary>
    sealed class Dialog(List<string> shown, string name) : IDialog
    {
        public void Show() => shown.Add(name);
    }

    [Fact]
    public void Dialog_stack_brings_back_only_the_last_that_made_way_each_swap()
    {
        var shown = new List<string>();
        // The stack is static, so the test relies on finding it empty and leaves it empty. The
        // last one added returns first: "continue" before "door".
        Assert.True(DialogStack.IsEmpty());
        DialogStack.Swap(); // nothing waits: nothing happens
        DialogStack.Add(new Dialog(shown, "door"));
        DialogStack.Add(new Dialog(shown, "continue"));
        DialogStack.Swap();
        Assert.Equal(new[] { "continue" }, shown);
        Assert.False(DialogStack.IsEmpty());
        DialogStack.Swap();
        Assert.Equal(new[] { "continue", "door" }, shown);
        Assert.True(DialogStack.IsEmpty());
    }
}

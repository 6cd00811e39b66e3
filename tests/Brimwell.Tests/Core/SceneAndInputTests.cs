/*
 * Checks scene loading and pointer and key input on a headless engine, one frame at a time. Scenes
 * are registered as builder functions, and a GameObject found by name tells which of them is
 * loaded. Input given to the host or the input object shows up in the touch list and BackPressed
 * as frames run.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Core;

public class SceneAndInputTests
{
    [Fact]
    public void Async_load_holds_activation_until_allowed_and_single_load_keeps_persistent_objects()
    {
        using var host = new HeadlessHost();
        var sm = host.Engine.Scenes;
        sm.Register("A", _ => new GameObject("fromA"));
        sm.Register("B", _ => new GameObject("fromB"));
        sm.LoadScene("A");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        var op = sm.LoadSceneAsync("B");
        // Set before any frame runs, so the load stops at 0.9 and scene A stays up. One frame
        // after permission B replaces A, and keeper survives because of DontDestroyOnLoad.
        op.AllowSceneActivation = false;
        host.Frames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("fromA"));
        op.AllowSceneActivation = true;
        host.Frame();
        Assert.True(op.IsDone);
        Assert.Null(GameObject.Find("fromA"));
        Assert.NotNull(GameObject.Find("fromB"));
        Assert.False(keeper.IsDestroyed);
        Assert.Equal("B", sm.ActiveScene.Name);
    }

    [Fact]
    public void Additive_load_keeps_the_current_scene()
    {
        using var host = new HeadlessHost();
        var sm = host.Engine.Scenes;
        sm.Register("A", _ => new GameObject("fromA"));
        sm.Register("B", _ => new GameObject("fromB"));
        sm.LoadScene("A");
        sm.LoadScene("B", LoadSceneMode.Additive);
        Assert.NotNull(GameObject.Find("fromA"));
        Assert.NotNull(GameObject.Find("fromB"));
        // B's objects are there, yet A stays the active scene, and B can be unloaded by itself.
        Assert.Equal("A", sm.ActiveScene.Name);
        sm.UnloadScene("B");
        Assert.Null(GameObject.Find("fromB"));
    }

    [Fact]
    public void A_quick_click_gives_a_began_frame_then_an_ended_frame()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        host.Tap(new Vector2(100, 200));
        host.Frame();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(100, 200), input.GetTouch(0).Position);
        // One Tap queued both press and release, yet they get a frame each, so code that polls
        // once a frame sees both. The touch stays listed in its Ended frame and is gone in the
        // next.
        host.Frame();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        host.Frame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Held_touch_moves_rests_and_the_back_key_is_seen_once()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.PointerDown(0, new Vector2(10, 10));
        host.Frame();
        input.PointerMove(0, new Vector2(15, 10));
        host.Frame();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        // The delta is the change since the previous frame, 15 - 10 = 5; with no further move the
        // touch rests but stays listed.
        Assert.Equal(new Vector2(5, 0), input.GetTouch(0).DeltaPosition);
        host.Frame();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        host.KeyPress(Key.Escape);
        host.Frame();
        Assert.True(input.BackPressed);
        host.Frame();
        Assert.False(input.BackPressed);
    }
}

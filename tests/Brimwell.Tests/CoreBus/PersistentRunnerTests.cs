/*
 * Checks that PersistentRunner gives one runner per engine, kept in the persistent scene and able
 * to run coroutines after a scene load, and that a Persistent component saves its whole root
 * object. Each test creates a HeadlessHost first, because the runner and new game objects attach
 * to the engine it sets up.
 */
using Xunit;
using System.Collections;
using Brimwell.Core;

namespace Brimwell.Tests.CoreBus;

public sealed class PersistentRunnerTests
{
    /// <summary>
    /// Adds one number per frame, so three frames give exactly 0, 1, 2.
    /// </summary>
    static IEnumerator CountFrames(List<int> seen)
    {
        for (int i = 0; i < 3; i++) { seen.Add(i); yield return null; }
    }

    [Fact]
    public void The_runner_is_made_once_survives_scene_changes_and_runs_sequences()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Game", _ => { });
        var runner = PersistentRunner.Instance;
        Assert.Same(runner, PersistentRunner.Instance);
        Assert.Same(host.Engine.Scenes.Persistent, runner.GameObject.Scene);

        host.Engine.Scenes.LoadScene("Game");
        var seen = new List<int>();
        runner.StartCoroutine(CountFrames(seen));
        host.Frames(3);

        Assert.False(runner.IsDestroyed);
        Assert.Same(runner, PersistentRunner.Instance);
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void A_new_engine_gets_a_fresh_runner()
    {
        PersistentRunner first;
        // The first host is disposed before the second is created; the old reference is kept only
        // for comparison.
        using (var host = new HeadlessHost()) first = PersistentRunner.Instance;
        using var second = new HeadlessHost();
        var runner = PersistentRunner.Instance;
        Assert.NotSame(first, runner);
        Assert.Same(second.Engine, runner.Engine);
    }

    [Fact]
    public void A_persistent_component_keeps_its_root_across_a_scene_load()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Game", _ => { });
        var root = new GameObject("Music");
        var child = new GameObject("Player", root.Transform);
        var plain = new GameObject("Board");
        // Added to the child, yet the root must survive as well, while the unrelated object goes
        // with its scene.
        child.AddComponent<Persistent>();

        host.Engine.Scenes.LoadScene("Game");

        Assert.False(root.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(plain.IsDestroyed);
    }
}

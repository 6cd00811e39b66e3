/*
 * Checks the object pools from prewarming through spawning to immediate, delayed and bulk
 * despawning, including misuse and destroyed objects. MakePool builds a named pool under its own
 * root and fills it with Block instances, whose PoolProbe records the order of callbacks and whose
 * child counts spawns. Each test makes its HeadlessHost first, and delayed despawns come due only
 * as its frames run. Pool problems are logged rather than thrown, so tests read them from a log
 * sink that is added for each test and removed after it.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Pooling;

/// <summary>Records its life cycle and pool callbacks, with whether the object was active at the time.</summary>
public sealed class PoolProbe : Behaviour, IPoolable
{
    /// <summary>
    /// Kept in call order, so one comparison checks both which callbacks ran and their sequence.
    /// Tests clear it between phases.
    /// </summary>
    public readonly List<string> Events = new();
    public int Awakes;
    protected internal override void Awake() { Awakes++; Events.Add("Awake"); }
    protected internal override void OnEnable() => Events.Add("OnEnable");
    protected internal override void OnDisable() => Events.Add("OnDisable");
    /// <summary>
    /// Records the active state during the call, which is how a test can tell whether the callback
    /// came before or after the object was switched.
    /// </summary>
    public void OnSpawned(SpawnPool pool) => Events.Add($"OnSpawned({pool.Name},{GameObject.ActiveInHierarchy})");
    public void OnDespawned(SpawnPool pool) => Events.Add($"OnDespawned({pool.Name},{GameObject.ActiveInHierarchy})");
}

/// <summary>Only cares about one of the two callbacks.</summary>
public sealed class SpawnCounter : Component, IPoolable
{
    public int Spawns;
    /// <summary>
    /// Leaving out OnDespawned compiles because the interface gives it a default body.
    /// </summary>
    public void OnSpawned(SpawnPool pool) => Spawns++;
}

/// <summary>
/// Shares its collection with PhysicsTests, which also measures allocations, so the two classes do
/// not run side by side.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class PoolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the counts start at zero. The sink
    /// has to be removed again because Log is shared by all tests.
    /// </summary>
    readonly MemoryLogSink _log = new();
    public PoolTests() { Log.AddSink(_log); }
    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// The local position of (0, 0, −1) is there to be recognised when an instance comes back at
    /// the template's pose. The counter sits on a child, so it counts only if the pool's callbacks
    /// reach below the top object.
    /// </summary>
    static readonly Prefab Block = new("Block", parent =>
    {
        var go = new GameObject("Block", parent);
        go.Transform.LocalPosition = new Vector3(0, 0, -1);
        go.AddComponent<PoolProbe>();
        new GameObject("Shine", go.Transform).AddComponent<SpawnCounter>();
        return go;
    });

    /// <summary>
    /// Idle instances wait under the returned root, and destroying that root ends the pool. Several
    /// tests compare exact totals that follow from the default of 4.
    /// </summary>
    static (SpawnPool pool, Transform root) MakePool(string name = "Blocks", int prewarm = 4)
    {
        var root = new GameObject(name + "Root").Transform;
        var pool = Pools.Create(name, root);
        pool.Prewarm(Block, prewarm);
        return (pool, root);
    }

    /// <summary>
    /// Matches part of a message, so a short text can count every variant of it.
    /// </summary>
    int Warnings(string text) => _log.Count(LogLevel.Warning, text);

    [Fact]
    public void Prewarmed_instances_wait_inactive_under_the_root_without_waking()
    {
        using var host = new HeadlessHost();
        var (pool, root) = MakePool(prewarm: 3);
        // Prewarm fills up to a number rather than adding it: with 3 present, asking for 2 leaves
        // 3.
        pool.Prewarm(Block, 2); // already has enough
        Assert.Equal((3, 0, 3), (pool.TotalCount, pool.SpawnedCount, pool.DespawnedCount));
        Assert.Equal(3, root.ChildCount);
        for (int i = 0; i < 3; i++)
        {
            var go = root.GetChild(i).GameObject;
            Assert.False(go.ActiveSelf);
            // Awake has not run because the instance has not been active yet; it comes with the
            // first spawn.
            Assert.Equal(0, go.GetComponent<PoolProbe>().Awakes);
            Assert.False(pool.IsSpawned(go));
        }
    }

    [Fact]
    public void Spawn_places_activates_then_calls_back_and_despawn_calls_back_then_puts_away()
    {
        using var host = new HeadlessHost();
        var (pool, root) = MakePool();
        var column = new GameObject("Column");
        column.Transform.Position = new Vector3(5, 0, 0);

        // The position is in world space: x = 6 under a column at 5 becomes 1 in local space.
        var go = pool.Spawn(Block, new Vector3(6, 2, 0), column.Transform);
        var probe = go.GetComponent<PoolProbe>();
        Assert.Same(column.Transform, go.Transform.Parent);
        Assert.Equal(new Vector3(6, 2, 0), go.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 0), go.Transform.LocalPosition);
        Assert.True(go.ActiveInHierarchy);
        // The callback comes last, so a component may rely on being awake, enabled and in place
        // when it runs.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnSpawned(Blocks,True)" }, probe.Events);
        Assert.Equal(1, go.GetComponentInChildren<SpawnCounter>().Spawns);
        Assert.True(pool.IsSpawned(go));
        Assert.Equal((1, 3), (pool.SpawnedCount, pool.DespawnedCount));

        probe.Events.Clear();
        go.Transform.Rotation = 75; // it tumbled
        pool.Despawn(go);
        // The reverse order on the way back: the callback still sees an active object, and then it
        // is disabled.
        Assert.Equal(new[] { "OnDespawned(Blocks,True)", "OnDisable" }, probe.Events);
        Assert.False(go.ActiveSelf);
        Assert.Same(root, go.Transform.Parent);
        Assert.Equal(new Vector3(6, 2, 0), go.Transform.Position); // keeps its last place
        Assert.False(pool.IsSpawned(go));
        Assert.Equal((0, 4), (pool.SpawnedCount, pool.DespawnedCount));

        // Without a position it comes back at the template's local pose, upright.
        var again = pool.Spawn(Block);
        // Three other instances were idle, yet the one just returned is handed out.
        Assert.Same(go, again);
        Assert.Same(root, again.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, -1), again.Transform.LocalPosition);
        Assert.Equal(0f, again.Transform.Rotation);
        // A second spawn enables the object again but does not wake it again.
        Assert.Equal(1, probe.Awakes);
    }

    [Fact]
    public void Despawn_under_a_given_parent()
    {
        using var host = new HeadlessHost();
        var (pool, _) = MakePool();
        var holder = new GameObject("blocksPool").Transform;
        var go = pool.Spawn(Block, new Vector3(1, 1, 0));
        // A delay of 0 acts within the call; the checks below pass without running a frame.
        pool.Despawn(go, 0f, holder);
        Assert.Same(holder, go.Transform.Parent);
        Assert.False(go.ActiveSelf);
        // The pool keeps track of its instances itself and does not look for them under its root,
        // so one parked elsewhere is still reused.
        Assert.Same(go, pool.Spawn(Block)); // still the pool's
    }

    [Fact]
    public void Double_and_foreign_despawns_warn_and_change_nothing()
    {
        using var host = new HeadlessHost();
        var (pool, _) = MakePool();
        var (other, _) = MakePool("Effects");
        var go = pool.Spawn(Block);
        pool.Despawn(go);
        pool.Despawn(go);
        // A delayed despawn of an idle instance is refused when it is asked for, not when it falls
        // due, so the warning count is already 2.
        pool.Despawn(go, 1f);
        Assert.Equal(2, Warnings("'Block' is already despawned in pool 'Blocks'"));
        // Had the repeated calls put the object back again, this would be more than 4, and two
        // later spawns could receive the same object.
        Assert.Equal(4, pool.DespawnedCount);

        var mine = pool.Spawn(Block);
        other.Despawn(mine);
        var stranger = new GameObject("Stranger");
        pool.Despawn(stranger);
        Assert.Equal(1, Warnings("'Block' is not from pool 'Effects'"));
        Assert.Equal(1, Warnings("'Stranger' is not from pool 'Blocks'"));
        Assert.True(pool.IsSpawned(mine));
        Assert.True(stranger.ActiveSelf);
    }

    /// <summary>
    /// The delay is 1 s throughout. Game time needs 60 frames at full speed and 120 at half speed,
    /// and never gets there at scale 0, while real time needs 60 whatever the scale. The rows one
    /// frame short pin down the moment.
    /// </summary>
    [Theory]
    // realtime, time scale, frames run (at 1/60 s), still spawned afterwards
    [InlineData(false, 1f, 59, true)]
    [InlineData(false, 1f, 60, false)]
    [InlineData(false, 0f, 120, true)]
    [InlineData(false, 0.5f, 119, true)]
    [InlineData(false, 0.5f, 120, false)]
    [InlineData(true, 0f, 59, true)]
    [InlineData(true, 0f, 60, false)]
    public void Delayed_despawns_count_game_or_real_time(bool realtime, float timeScale, int frames, bool stillSpawned)
    {
        using var host = new HeadlessHost();
        var (pool, _) = MakePool();
        host.Engine.Time.TimeScale = timeScale;
        var go = pool.Spawn(Block);
        if (realtime) pool.DespawnRealtime(go, 1f); else pool.Despawn(go, 1f);
        Assert.True(pool.IsSpawned(go));
        host.Frames(frames);
        Assert.Equal(stillSpawned, pool.IsSpawned(go));
    }

    [Fact]
    public void A_stale_delayed_despawn_never_takes_the_instance_from_its_next_use()
    {
        using var host = new HeadlessHost();
        // With a single instance the next spawn has to take the same object, which is what could
        // confuse an old request with a new use.
        var (pool, _) = MakePool(prewarm: 1);
        var go = pool.Spawn(Block);
        pool.Despawn(go, 0.5f);         // e.g. a fallen block due back in half a second
        pool.Despawn(go);               // the field was cleared meanwhile
        var reused = pool.Spawn(Block); // and a new round took the same object
        Assert.Same(go, reused);
        // Passes the half second at which the first request falls due; it must be dropped because
        // it belongs to an earlier use.
        host.Seconds(1f);
        Assert.True(pool.IsSpawned(reused));
        Assert.Equal(0, pool.PendingDespawnCount);

        // Two delayed despawns of one use: the first wins, the second is dropped quietly.
        pool.Despawn(reused, 0.25f);
        pool.Despawn(reused, 0.5f);
        // Far enough for the request at 0.25 s but not for the one at 0.5 s, which is still
        // waiting when the object is spawned a third time.
        host.Seconds(0.3f);
        Assert.False(pool.IsSpawned(reused));
        var third = pool.Spawn(Block);
        // Carries the clock to about 0.8 s, past the second request.
        host.Seconds(0.5f);
        Assert.True(pool.IsSpawned(third));
        Assert.Equal(0, Warnings("already despawned"));
    }

    [Fact]
    public void DespawnAll_returns_everything_and_cancels_pending_despawns()
    {
        using var host = new HeadlessHost();
        var (pool, root) = MakePool();
        var a = pool.Spawn(Block, new Vector3(1, 0, 0));
        var b = pool.Spawn(Block, new Vector3(2, 0, 0));
        pool.Despawn(a, 5f);
        pool.DespawnAll();
        Assert.Equal((0, 4), (pool.SpawnedCount, pool.DespawnedCount));
        // A request left behind would otherwise stay waiting for 5 s over an object that is
        // already back.
        Assert.Equal(0, pool.PendingDespawnCount);
        Assert.Same(root, b.Transform.Parent);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
    }

    [Fact]
    public void A_dry_pool_grows_by_one_at_a_time_and_warns_once()
    {
        using var host = new HeadlessHost();
        var (pool, _) = MakePool(prewarm: 2);
        var spawned = new List<GameObject>();
        for (int i = 0; i < 4; i++) spawned.Add(pool.Spawn(Block));
        Assert.Equal(4, spawned.Distinct().Count());
        Assert.Equal((4, 4, 0), (pool.TotalCount, pool.SpawnedCount, pool.DespawnedCount));
        // The third and fourth spawns both grow the pool, to 3 and then to 4. One message in all,
        // and the next line shows that it was the first.
        Assert.Equal(1, Warnings("Pool 'Blocks' grew to"));
        Assert.Equal(1, Warnings("Pool 'Blocks' grew to 3"));
    }

    [Fact]
    public void A_destroyed_instance_leaves_the_pool_instead_of_being_handed_out()
    {
        using var host = new HeadlessHost();
        var (pool, _) = MakePool(prewarm: 2);
        var a = pool.Spawn(Block);
        GameObject.DestroyImmediate(a);
        // Handing back a destroyed object must not put it among the idle ones. The total drops
        // from 2 to 1 and the next spawn takes the survivor.
        pool.Despawn(a);
        Assert.Equal(1, pool.TotalCount);
        Assert.Equal(0, pool.SpawnedCount);
        Assert.NotSame(a, pool.Spawn(Block));
    }

    [Fact]
    public void Pools_are_found_by_name_and_a_dead_pool_is_replaced()
    {
        using var host = new HeadlessHost();
        var (pool, root) = MakePool("Scores", prewarm: 1);
        Assert.Same(pool, Pools.Get("Scores"));
        Assert.True(Pools.TryGet("Scores", out var found) && found == pool);
        // A name that is in use returns the living pool and ignores the new root, with a warning.
        Assert.Same(pool, Pools.Create("Scores", new GameObject("elsewhere").Transform));
        Assert.Equal(1, Warnings("Pool 'Scores' already exists"));

        Assert.Null(Pools.Get("Nope"));
        Assert.Equal(1, _log.Count(LogLevel.Error, "There is no pool 'Nope'"));
        Assert.False(Pools.TryGet("Nope", out _));

        // The pool counts as dead once its root is destroyed, which frees the name for a new pool.
        GameObject.DestroyImmediate(root.GameObject); // its scene went away
        Assert.False(Pools.TryGet("Scores", out _));
        var fresh = Pools.Create("Scores", new GameObject("ScoresRoot2").Transform);
        Assert.NotSame(pool, fresh);
        Assert.Same(fresh, Pools.Get("Scores"));
    }

    [Fact]
    public void Spawning_and_despawning_after_prewarm_allocate_nothing()
    {
        using var host = new HeadlessHost();
        // A quiet template: the probe above writes strings on every callback.
        var quiet = new Prefab("Quiet", parent =>
        {
            var go = new GameObject("Quiet", parent);
            go.AddComponent<SpawnCounter>();
            new GameObject("Shine", go.Transform).AddComponent<SpawnCounter>();
            return go;
        });
        var pool = Pools.Create("Quiet", new GameObject("QuietRoot").Transform);
        // As many as a round spawns, so the pool never has to grow while allocations are counted.
        pool.Prewarm(quiet, 40);
        var holder = new GameObject("holder").Transform;
        var live = new GameObject[40];

        // Takes all 40 out and sends them back in three ways: 20 at once, 10 after game time and
        // 10 after real time. The delay of 0.05 s is three frames, so four frames bring everything
        // home before the next round spawns 40 again.
        void Round()
        {
            for (int i = 0; i < 40; i++) live[i] = pool.Spawn(quiet, new Vector3(i, 0, 0), holder);
            for (int i = 0; i < 20; i++) pool.Despawn(live[i]);
            for (int i = 20; i < 30; i++) pool.Despawn(live[i], 0.05f, holder);
            for (int i = 30; i < 40; i++) pool.DespawnRealtime(live[i], 0.05f);
            host.Frames(4);
        }

        Round(); // first spawns wake the instances up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 10; r++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All the delayed returns arrived, so the zero above covers complete rounds and not just
        // their start.
        Assert.Equal(0, pool.SpawnedCount);
        // A pool that had run dry would have logged a warning that it grew.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Toggling_an_object_with_children_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("parent");
        for (int i = 0; i < 3; i++) new GameObject("child", go.Transform).AddComponent<SpawnCounter>();
        host.Frame(); // the children start
        go.SetActive(false); go.SetActive(true); // first toggle makes the scratch buffers
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { go.SetActive(false); go.SetActive(true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last child is active again, so the toggles did reach the children and were not free
        // for lack of work.
        Assert.True(go.Transform.GetChild(2).GameObject.ActiveInHierarchy);
    }
}

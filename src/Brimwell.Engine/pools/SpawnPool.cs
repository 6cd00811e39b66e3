using System.Numerics;

namespace Brimwell.Platform.Pools;

/// <summary>Components of a pooled object that want to know when it leaves or returns to its pool.</summary>
public interface IPoolable
{
    /// <summary>After the object was placed and activated.</summary>
    void OnSpawned(SpawnPool pool) { }

    /// <summary>Before the object is deactivated and put away.</summary>
    void OnDespawned(SpawnPool pool) { }
}

/// <summary>
/// A named pool of prefab instances under one root. Prewarmed instances wait inactive under the
/// root; Spawn hands one out (placed, activated, told through <see cref="IPoolable"/>), Despawn
/// takes it back at once or after a delay. After prewarming, spawning and despawning allocate
/// nothing. A pool that runs dry grows by one instance and says so once.
/// </summary>
public sealed class SpawnPool
{
    sealed class Instance
    {
        public GameObject Go;
        public PrefabPool Owner;
        public bool Spawned, Forgotten;
        public int Generation;
        public Vector3 LocalPosition, LocalScale;
        public float LocalRotation;
        public readonly List<IPoolable> Poolables = new(4);
    }

    sealed class PrefabPool
    {
        public Prefab Prefab;
        public readonly Stack<Instance> Idle = new();
        public int Count;
    }

    struct Pending
    {
        public Instance Instance;
        public int Generation;
        public double Due;
        public bool Realtime;
        public Transform Parent;
    }

    readonly Engine _engine;
    readonly Dictionary<GameObject, Instance> _byObject = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Prefab, PrefabPool> _byPrefab = new(ReferenceEqualityComparer.Instance);
    readonly List<Instance> _all = new();
    readonly List<Pending> _pending = new();
    GameObject _staging;
    bool _warnedGrowth;

    internal SpawnPool(Engine engine, string name, Transform root)
    {
        _engine = engine;
        Name = name;
        Root = root ?? throw new ArgumentNullException(nameof(root));
    }

    public string Name { get; }
    /// <summary>Where idle instances wait, and where spawned ones go when no parent is given.</summary>
    public Transform Root { get; }
    public int SpawnedCount { get; private set; }
    public int DespawnedCount => _all.Count - SpawnedCount;
    public int TotalCount => _all.Count;
    /// <summary>Delayed despawns still waiting (stale ones are dropped as they come up).</summary>
    public int PendingDespawnCount => _pending.Count;

    internal bool IsAlive => !Root.GameObject.IsDestroyed;

    /// <summary>Makes instances until the pool holds at least <paramref name="count"/> of this prefab.</summary>
    public void Prewarm(Prefab prefab, int count)
    {
        if (prefab == null || !CheckAlive()) return;
        var pp = PoolFor(prefab);
        while (pp.Count < count) pp.Idle.Push(Create(pp));
        // Room for every instance to wait on a delayed despawn without the list growing in play.
        if (_pending.Capacity < _all.Count * 2) _pending.Capacity = _all.Count * 2;
    }

    /// <summary>
    /// Hands out every idle instance of <paramref name="prefab"/> and takes it straight back, so what an
    /// instance does on its first activation (waking, its particles, the tweens it builds) happens now,
    /// not at its first use in play. Call it once the scene runs: a scene being built wakes nothing.
    /// </summary>
    public void CycleIdle(Prefab prefab)
    {
        if (prefab == null || !CheckAlive()) return;
        var pp = PoolFor(prefab);
        var idle = pp.Idle.ToArray();
        foreach (var inst in idle) Spawn(prefab);
        foreach (var inst in idle) if (inst.Spawned) Despawn(inst.Go);
    }

    /// <summary>Hands out an instance at its prefab's local pose under <paramref name="parent"/> (or the pool root).</summary>
    public GameObject Spawn(Prefab prefab, Transform parent = null) => SpawnCore(prefab, null, parent);

    /// <summary>Hands out an instance at a world position under <paramref name="parent"/> (or the pool root).</summary>
    public GameObject Spawn(Prefab prefab, Vector3 worldPosition, Transform parent = null) => SpawnCore(prefab, worldPosition, parent);

    GameObject SpawnCore(Prefab prefab, Vector3? worldPosition, Transform parent)
    {
        if (prefab == null) { Log.Warning($"Pool '{Name}' was asked to spawn no prefab"); return null; }
        if (!CheckAlive()) return null;
        var pp = PoolFor(prefab);
        Instance inst = null;
        while (pp.Idle.Count > 0)
        {
            var candidate = pp.Idle.Pop();
            if (!candidate.Go.IsDestroyed) { inst = candidate; break; }
            Forget(candidate);
        }
        if (inst == null)
        {
            inst = Create(pp);
            if (!_warnedGrowth) { _warnedGrowth = true; Log.Warning($"Pool '{Name}' grew to {_all.Count}"); }
        }

        inst.Spawned = true;
        inst.Generation++; // any delayed despawn of the previous use is now stale
        SpawnedCount++;

        // Placed while still inactive, so OnEnable already sees the final pose.
        var t = inst.Go.Transform;
        t.SetParent(parent ?? Root, false);
        t.LocalPosition = inst.LocalPosition;
        t.LocalRotation = inst.LocalRotation;
        t.LocalScale = inst.LocalScale;
        if (worldPosition.HasValue) t.Position = worldPosition.Value;
        inst.Go.SetActive(true);

        inst.Poolables.Clear();
        inst.Go.GetComponentsInChildren(true, inst.Poolables);
        int generation = inst.Generation;
        for (int i = 0; i < inst.Poolables.Count; i++)
        {
            try { inst.Poolables[i].OnSpawned(this); }
            catch (Exception e) { _engine.ReportException(e, inst.Poolables[i] as Component); }
            if (inst.Generation != generation) break; // a callback despawned it again
        }
        return inst.Go;
    }

    /// <summary>Takes an instance back now, under <paramref name="parent"/> or the pool root, inactive.</summary>
    public void Despawn(GameObject go) => Despawn(go, 0f, null);

    /// <summary>Takes an instance back after <paramref name="delay"/> seconds of game time.</summary>
    public void Despawn(GameObject go, float delay) => Despawn(go, delay, null);

    /// <summary>Takes an instance back after <paramref name="delay"/> seconds of game time, under <paramref name="parent"/>.</summary>
    public void Despawn(GameObject go, float delay, Transform parent) => Schedule(go, delay, parent, realtime: false);

    /// <summary>Like <see cref="Despawn(GameObject, float, Transform)"/>, with the delay in real time (runs while the game is paused).</summary>
    public void DespawnRealtime(GameObject go, float delay, Transform parent = null) => Schedule(go, delay, parent, realtime: true);

    void Schedule(GameObject go, float delay, Transform parent, bool realtime)
    {
        var inst = Find(go);
        if (inst == null) return;
        if (!inst.Spawned) { Log.Warning($"'{go.Name}' is already despawned in pool '{Name}'"); return; }
        if (delay <= 0f) { DespawnInstance(inst, parent); return; }
        var time = _engine.Time;
        _pending.Add(new Pending
        {
            Instance = inst,
            Generation = inst.Generation,
            Due = (realtime ? time.UnscaledTime : time.Time) + delay,
            Realtime = realtime,
            Parent = parent,
        });
    }

    public bool IsSpawned(GameObject go) =>
        go != null && _byObject.TryGetValue(go, out var inst) && inst.Spawned && !go.IsDestroyed;

    /// <summary>Takes every spawned instance back now; pending delayed despawns become moot.</summary>
    public void DespawnAll()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var inst = _all[i];
            if (inst.Spawned && !inst.Go.IsDestroyed) DespawnInstance(inst, null);
        }
        _pending.Clear();
    }

    /// <summary>Runs the delayed despawns that are due (from the pool manager, once a frame).</summary>
    internal void Update(double gameTime, double realTime)
    {
        int i = 0;
        while (i < _pending.Count)
        {
            var p = _pending[i];
            bool stale = p.Instance.Generation != p.Generation || !p.Instance.Spawned || p.Instance.Go.IsDestroyed;
            bool due = (p.Realtime ? realTime : gameTime) + 1e-9 >= p.Due;
            if (!stale && !due) { i++; continue; }
            int last = _pending.Count - 1;
            _pending[i] = _pending[last];
            _pending.RemoveAt(last);
            if (!stale) DespawnInstance(p.Instance, p.Parent);
        }
    }

    void DespawnInstance(Instance inst, Transform parent)
    {
        inst.Spawned = false;
        inst.Generation++;
        SpawnedCount--;
        var go = inst.Go;
        inst.Poolables.Clear();
        go.GetComponentsInChildren(true, inst.Poolables);
        for (int i = 0; i < inst.Poolables.Count; i++)
        {
            try { inst.Poolables[i].OnDespawned(this); }
            catch (Exception e) { _engine.ReportException(e, inst.Poolables[i] as Component); }
        }
        go.SetActive(false);
        var target = parent != null && !parent.GameObject.IsDestroyed ? parent : Root;
        go.Transform.SetParent(target, true); // despawned objects keep their last world position
        inst.Owner.Idle.Push(inst);
    }

    Instance Find(GameObject go)
    {
        if (go == null) { Log.Warning($"Pool '{Name}' was asked to despawn nothing"); return null; }
        if (!_byObject.TryGetValue(go, out var inst)) { Log.Warning($"'{go.Name}' is not from pool '{Name}'"); return null; }
        if (go.IsDestroyed) { Forget(inst); Log.Warning($"'{go.Name}' of pool '{Name}' was destroyed"); return null; }
        return inst;
    }

    PrefabPool PoolFor(Prefab prefab)
    {
        if (!_byPrefab.TryGetValue(prefab, out var pp))
        {
            pp = new PrefabPool { Prefab = prefab };
            _byPrefab[prefab] = pp;
        }
        return pp;
    }

    Instance Create(PrefabPool pp)
    {
        // Built under an inactive holder so nothing wakes up before the first spawn.
        if (_staging == null || _staging.IsDestroyed)
        {
            _staging = new GameObject($"{Name} (staging)");
            _staging.SetActive(false);
        }
        var go = pp.Prefab.Instantiate(_staging.Transform);
        go.SetActive(false);
        go.Transform.SetParent(Root, false);
        var inst = new Instance
        {
            Go = go,
            Owner = pp,
            LocalPosition = go.Transform.LocalPosition,
            LocalRotation = go.Transform.LocalRotation,
            LocalScale = go.Transform.LocalScale,
        };
        _byObject[go] = inst;
        _all.Add(inst);
        pp.Count++;
        return inst;
    }

    void Forget(Instance inst)
    {
        if (inst.Forgotten) return;
        inst.Forgotten = true;
        if (inst.Spawned) { inst.Spawned = false; SpawnedCount--; }
        inst.Generation++;
        _byObject.Remove(inst.Go);
        _all.Remove(inst);
        inst.Owner.Count--;
    }

    bool CheckAlive()
    {
        if (IsAlive) return true;
        Log.Error($"Pool '{Name}' lost its root");
        return false;
    }

    public override string ToString() => Name;
}

namespace Brimwell.Platform.Pools;

/// <summary>The named pools of one engine; runs their delayed despawns once a frame.</summary>
public sealed class PoolManager : IFrameSystem
{
    readonly Engine _engine;
    readonly Dictionary<string, SpawnPool> _byName = new();
    readonly List<SpawnPool> _pools = new();

    PoolManager(Engine engine) { _engine = engine; }

    /// <summary>The pools of an engine (the current one by default), made and scheduled on first use.</summary>
    public static PoolManager Get(Engine engine = null)
    {
        engine ??= Engine.Current ?? throw new InvalidOperationException("no engine is running");
        return engine.GetOrCreate(static e =>
        {
            var m = new PoolManager(e);
            e.AddSystem(FramePhase.PostUpdate, m);
            return m;
        });
    }

    public int Count => _pools.Count;

    /// <summary>
    /// Makes a pool. A live pool of the same name is kept (with a warning) and returned; one whose
    /// root was destroyed with its scene is replaced.
    /// </summary>
    public SpawnPool Create(string name, Transform root)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a pool needs a name", nameof(name));
        if (root == null) throw new ArgumentNullException(nameof(root));
        if (_byName.TryGetValue(name, out var existing))
        {
            if (existing.IsAlive)
            {
                Log.Warning($"Pool '{name}' already exists");
                return existing;
            }
            Remove(name);
        }
        var pool = new SpawnPool(_engine, name, root);
        _byName[name] = pool;
        _pools.Add(pool);
        return pool;
    }

    /// <summary>The live pool of that name, or null with an error.</summary>
    public SpawnPool Find(string name)
    {
        if (TryGet(name, out var pool)) return pool;
        Log.Error($"There is no pool '{name}'");
        return null;
    }

    public bool TryGet(string name, out SpawnPool pool)
    {
        if (name != null && _byName.TryGetValue(name, out pool) && pool.IsAlive) return true;
        pool = null;
        return false;
    }

    public bool Remove(string name)
    {
        if (name == null || !_byName.Remove(name, out var pool)) return false;
        _pools.Remove(pool);
        return true;
    }

    public void Tick()
    {
        var t = _engine.Time;
        for (int i = 0; i < _pools.Count; i++)
        {
            var pool = _pools[i];
            if (pool.PendingDespawnCount > 0 && pool.IsAlive) pool.Update(t.Time, t.UnscaledTime);
        }
    }
}

/// <summary>The current engine's pools, for game code: <c>Pools.Get("Blocks").Spawn(...)</c>.</summary>
public static class Pools
{
    public static SpawnPool Create(string name, Transform root) => PoolManager.Get().Create(name, root);
    public static SpawnPool Get(string name) => PoolManager.Get().Find(name);
    public static bool TryGet(string name, out SpawnPool pool) => PoolManager.Get().TryGet(name, out pool);
}

/*
 * Groups root objects into scenes and switches between scenes that registered delegates build.
 * LoadScene runs a builder at once, and while it runs SceneForNewObjects answers with the scene
 * being built. LoadSceneAsync only queues an operation, which UpdatePending later hands to the
 * same LoadScene, so the build itself still happens within one frame. The persistent scene stays
 * outside the loaded list, which is why a single load leaves its roots alone.
 */
namespace Brimwell.Platform.Core;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => Roots;

    /// <summary>
    /// A root already listed keeps its place, yet the version still rises; caches keyed on it, such
    /// as a particle system's list of subsystems, then rebuild.
    /// </summary>
    internal void AddRoot(GameObject go) { if (!Roots.Contains(go)) Roots.Add(go); go.Engine.HierarchyVersion++; }
    internal void RemoveRoot(GameObject go) { Roots.Remove(go); go.Engine.HierarchyVersion++; }
    internal int RootIndex(GameObject go) => Roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        Roots.Remove(go);
        // The clamp sees the list after the removal: with three roots, int.MaxValue from
        // SetAsLastSibling becomes 2, the end.
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
        go.Engine.HierarchyVersion++;
    }

    public override string ToString() => Name;
}

/// <summary>An asynchronous scene load; activation waits until <see cref="AllowSceneActivation"/> is true.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string scene, LoadSceneMode mode) { SceneName = scene; Mode = mode; }
    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>0 at the request, 0.9 once loaded and held, 1 when active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public event Action<AsyncOperation> Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scenes by name: each is a builder that creates the scene's objects.</summary>
public sealed class SceneManager
{
    readonly Engine _engine;
    readonly Dictionary<string, Action<Scene>> _builders = new();
    readonly List<Scene> _loaded = new();
    readonly List<AsyncOperation> _pending = new();
    Scene _building;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>Holds objects kept across scene changes.</summary>
    public Scene Persistent { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    /// <summary>Scenes built so far: a new one tells the renderer there are new labels to make glyphs for.</summary>
    public int LoadCount { get; private set; }

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>
    /// Registering a name again replaces its builder, also for queued loads, which look it up only
    /// on activation.
    /// </summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// With two loaded scenes of one name, the one loaded earlier is returned.
    /// </summary>
    public Scene GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Loads at once. A single load destroys every object not kept across scene changes.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // This check comes before any unloading, so an unknown name leaves the current scenes
        // standing.
        if (!_builders.TryGetValue(name, out var build)) { Log.Error($"Scene '{name}' couldn't be loaded because it is not registered"); return null; }
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s);
        }
        var scene = new Scene(name);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene == null) ActiveScene = scene;
        // A builder may load another scene additively; putting back the outer value, not null,
        // lets it go on filling its own.
        var previous = _building;
        _building = scene;
        _engine.BeginBatch();
        // A builder that throws is reported, but its partly filled scene stays loaded, is counted
        // and is returned.
        try { build(scene); }
        catch (Exception e) { _engine.ReportException(e, null); }
        finally { _engine.EndBatch(); _building = previous; }
        LoadCount++;
        return scene;
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation(name, mode);
        _pending.Add(op);
        return op;
    }

    public void SetActiveScene(Scene s) { if (s != null && _loaded.Contains(s)) ActiveScene = s; }

    public void UnloadScene(string name) { var s = GetSceneByName(name); if (s != null) Unload(s); }

    void Unload(Scene s)
    {
        foreach (var go in s.Roots.ToArray()) _engine.DestroyNow(go);
        s.IsLoaded = false;
        _loaded.Remove(s);
        // Unloading the last scene puts an empty "Untitled" one in its place, so new objects still
        // have an active scene to join.
        if (ActiveScene == s) ActiveScene = _loaded.LastOrDefault() ?? new Scene("Untitled");
        if (!_loaded.Contains(ActiveScene)) _loaded.Add(ActiveScene);
    }

    /// <summary>Called once per frame: loads progress one step; held loads wait at 0.9.</summary>
    internal void UpdatePending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            // Each load needs two passes: the first only lifts progress from 0 to 0.9, the second
            // may activate it.
            if (op.Progress < 0.9f) { op.Progress = 0.9f; continue; }
            if (!op.AllowSceneActivation) continue;
            // Removed before loading, so a nested call can't run it twice; the index steps back
            // because later entries shift down.
            _pending.RemoveAt(i--);
            LoadScene(op.SceneName, op.Mode);
            op.Progress = 1f;
            // Done means the attempt is over: an unregistered name ends here too.
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    internal void MoveToPersistent(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.MoveToScene(Persistent);
    }

    /// <summary>
    /// Walks the live lists lazily, so callers that add or remove roots meanwhile must copy first,
    /// as FindObject does.
    /// </summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in Persistent.Roots) yield return r;
        foreach (var s in _loaded) foreach (var r in s.Roots) yield return r;
    }

    public GameObject FindObject(string name)
    {
        foreach (var r in AllRoots().ToArray())
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject FindIn(GameObject go, string name)
    {
        // An inactive object hides its whole branch from the search; otherwise a parent matches
        // before its children.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.ChildList) { var f = FindIn(c.GameObject, name); if (f != null) return f; }
        return null;
    }

    internal void DestroyAll()
    {
        foreach (var s in _loaded.ToArray()) foreach (var go in s.Roots.ToArray()) _engine.DestroyNow(go);
        foreach (var go in Persistent.Roots.ToArray()) _engine.DestroyNow(go);
    }
}

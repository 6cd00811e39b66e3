/*
 * Builds and maintains the scene tree: nodes that hold components, and templates that create whole
 * subtrees at once. Only a root stores its scene, so a child finds its own by walking up the
 * parents. Whether a node is active is cached and recomputed by RefreshActive after its own switch
 * or its parent changes; a changed result is passed down the subtree and reported to the engine.
 * Component lookups read the same cache to skip inactive branches. Creating an object needs a
 * current engine, which the object then keeps for its later calls.
 */
using System.Numerics;

namespace Brimwell.Platform.Core;

/// <summary>A scene object: a named node of the hierarchy that carries components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of RefreshActive: true only if this object and every ancestor are switched on.
    /// Children read their parent's copy, so it must be updated before they are visited.
    /// </summary>
    bool _activeInHierarchy;

    public GameObject(string name = "GameObject", Transform parent = null)
    {
        Engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
        else
        {
            // A new root has no components or children yet, so the active flag is set directly,
            // without telling the engine.
            Scene = Engine.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Engine Engine { get; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The scene of this object's root.</summary>
    public Scene Scene
    {
        get { var t = Transform; while (t.Parent != null) t = t.Parent; return t.GameObject._scene; }
        internal set => _scene = value;
    }
    /// <summary>
    /// Non-null only while this object is a root; OnParentChanged clears it on gaining a parent and
    /// fills it on losing one.
    /// </summary>
    Scene _scene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        // A destroyed object ignores the call, so it can't be switched back on.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// Must run after Transform.Parent has its new value, which it reads. A move from one parent to
    /// another leaves _scene null and only refreshes the active state.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        var parent = Transform.Parent;
        if (parent == null)
        {
            if (_scene == null) { _scene = Engine.Scenes.SceneForNewObjects; _scene.AddRoot(this); }
        }
        else if (_scene != null) { _scene.RemoveRoot(this); _scene = null; }
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("only root objects move between scenes");
        _scene?.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
    }

    /// <summary>
    /// Stops where the result is unchanged, which prunes the subtree. For example, switching off a
    /// child of an inactive parent gives false again, so neither the engine nor the grandchildren
    /// hear of it.
    /// </summary>
    void RefreshActive()
    {
        bool now = _activeSelf && (Transform.Parent == null || Transform.Parent.GameObject._activeInHierarchy) && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Parents before children on activation; children before parents on deactivation, like teardown.
        if (now)
        {
            Engine.OnActivationChanged(this);
            RefreshChildren();
        }
        else
        {
            RefreshChildren();
            Engine.OnActivationChanged(this);
        }
    }

    // One scratch buffer per nesting depth: callbacks may reparent children while we walk them,
    // and pooled objects toggle on every spawn, so the copy must not allocate.
    [ThreadStatic] static Transform[][] _scratch;
    [ThreadStatic] static int _scratchDepth;

    void RefreshChildren()
    {
        var kids = Transform.ChildList;
        int n = kids.Count;
        if (n == 0) return;
        // Created on demand because an initializer on a thread-static field would run for one
        // thread only.
        _scratch ??= new Transform[8][];
        int depth = _scratchDepth++;
        try
        {
            // Nesting level 8 is the first past the initial array, which then grows to 16. Outer
            // levels are unaffected, as each walks its own local reference to its buffer.
            if (depth >= _scratch.Length) Array.Resize(ref _scratch, depth * 2);
            ref var buf = ref _scratch[depth];
            if (buf == null || buf.Length < n) buf = new Transform[Math.Max(n, 16)];
            var copy = buf;
            kids.CopyTo(copy);
            // A child moved away by a callback is still visited, but RefreshActive reads its
            // present parent, so its state comes out right for the new place.
            for (int i = 0; i < n; i++) copy[i].GameObject.RefreshActive();
            // Drops the references so the reused buffer doesn't keep transforms alive.
            Array.Clear(copy, 0, n);
        }
        finally { _scratchDepth--; }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        // Listed before the engine is told, so a lookup made during that notification already
        // finds the component.
        _components.Add(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        // Returns the first match in the order added; T may be an interface, and destroyed
        // components still in the list are passed over.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T result) where T : class => (result = GetComponent<T>()) != null;

    /// <summary>
    /// Appends without clearing the list, which GetComponentsInChildren relies on to gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, this object before its children. An inactive object ends its branch,
    /// since nothing below it can be active.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.ChildList)
        {
            var r = ch.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T> results = null) where T : class
    {
        results ??= new List<T>();
        if (!includeInactive && !_activeInHierarchy) return results;
        GetComponents(results);
        foreach (var ch in Transform.ChildList) ch.GameObject.GetComponentsInChildren(includeInactive, results);
        return results;
    }

    public IReadOnlyList<Component> Components => _components;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
    }

    // Static helpers in the style game code expects.

    /// <summary>Destroys an object at the end of the frame (or after a delay in game time).</summary>
    public static void Destroy(GameObject go, float delay = 0) => go?.Engine.Destroy(go, delay);
    /// <summary>
    /// Does nothing for null or for a component not attached to an object.
    /// </summary>
    public static void Destroy(Component c) => c?.GameObject?.Engine.DestroyComponent(c);
    public static void DestroyImmediate(GameObject go) => go?.Engine.DestroyNow(go);
    public static void DontDestroyOnLoad(GameObject go) => go?.Engine.Scenes.MoveToPersistent(go);

    public static GameObject Instantiate(Prefab prefab, Transform parent = null) => prefab.Instantiate(parent);

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Transform parent = null)
    {
        var go = prefab.Instantiate(parent, position);
        return go;
    }

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : Component => Engine.Current.FindObjectOfType<T>(includeInactive);

    public static GameObject Find(string name) => Engine.Current.Scenes.FindObject(name);

    public override string ToString() => Name;
}

/// <summary>
/// A template that builds a scene object hierarchy. Instances are built inside a batch:
/// every component of the new hierarchy exists before the first Awake runs.
/// </summary>
public sealed class Prefab
{
    readonly Func<Transform, GameObject> _build;

    public Prefab(string name, Func<Transform, GameObject> build) { Name = name; _build = build; }

    public string Name { get; }

    public GameObject Instantiate(Transform parent = null) => Instantiate(parent, null);

    public GameObject Instantiate(Transform parent, Vector3? worldPosition)
    {
        var engine = Engine.Current;
        engine.BeginBatch();
        GameObject go;
        try
        {
            go = _build(parent);
            // Covers a build function that didn't attach its result to the given parent.
            if (parent != null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
            // Set inside the batch, after parenting, so the first Awake already sees the object in
            // place. Null keeps the position the build gave it.
            if (worldPosition.HasValue) go.Transform.Position = worldPosition.Value;
        }
        finally { engine.EndBatch(); }
        return go;
    }
}

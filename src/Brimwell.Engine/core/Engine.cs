namespace Brimwell.Platform.Core;

/// <summary>Where a frame system runs inside one frame.</summary>
public enum FramePhase
{
    /// <summary>After input, before Start and Update.</summary>
    EarlyUpdate,
    /// <summary>Physics, in game time, before Update.</summary>
    FixedUpdate,
    /// <summary>After Update and the timed sequences: tweens, animators, delayed calls.</summary>
    PostUpdate,
    /// <summary>After LateUpdate: particles, cameras, anything that prepares the drawing.</summary>
    PreRender,
    /// <summary>Last of all, after the drawing, the end-of-frame sequences and destruction: work that must see the whole frame.</summary>
    EndOfFrame,
}

public interface IFrameSystem
{
    void Tick();
}

/// <summary>Hears the managed bytes each part of a frame allocated on the game thread (a diagnostic: the desktop's --alloc-trace).</summary>
public interface IAllocationProbe
{
    void Allocated(string phase, object who, long bytes);
}

/// <summary>
/// A frame system that holds writes back until the end of the frame. The engine has it write them
/// at once when the game pauses, quits, crashes or is disposed, since no frame end may follow.
/// </summary>
public interface IDeferredWrites
{
    void FlushNow();
}

/// <summary>
/// One running game: the frame loop, the life cycle of every component, time, input, scenes,
/// timed sequences and the frame systems (tweens, physics, animators, particles …).
/// Frame order: time, input, pending scene loads, EarlyUpdate systems, Start, FixedUpdate
/// systems, Update, timed sequences, PostUpdate systems, LateUpdate, PreRender systems,
/// (drawing by the host), end-of-frame sequences, delayed destruction, EndOfFrame systems.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine _current;

    /// <summary>The engine of this thread. Game code reaches time, input and scenes through it.</summary>
    public static Engine Current => _current;

    readonly List<Component> _all = new();
    readonly List<Component> _updaters = new(), _lateUpdaters = new();
    Component[] _buffer = new Component[256];
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _pendingWake = new();
    readonly List<(GameObject go, double at)> _delayedDestroy = new();
    readonly List<Component> _destroyQueue = new();
    readonly List<GameObject> _destroyObjQueue = new();
    readonly Dictionary<Type, object> _services = new();
    readonly List<IFrameSystem>[] _systems = { new(), new(), new(), new(), new() };
    // Which life-cycle methods a type overrides: facts about types, the same for every engine, so shared (and thread-safe).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late)> _overrides = new();
    // The values of EngineLocal<T>s, by slot.
    internal object[] _locals;
    static int _nextLocalSlot;
    // Bumped by every change of this game's hierarchy, so drawing order and particle trees know to rebuild.
    internal int HierarchyVersion;
    int _batchDepth;
    bool _quitting, _suspendedFrame, _disposed;

    public Engine()
    {
        _current = this;
        Time = new TimeState();
        Input = new InputState();
        Screen = new ScreenState();
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
    }

    public TimeState Time { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public bool IsPaused { get; private set; }
    public bool IsQuitting => _quitting;

    /// <summary>When set, told what each system, component and timed sequence allocated; null (no cost) otherwise.</summary>
    public IAllocationProbe AllocationProbe { get; set; }

    internal void Probe(string phase, object who, long since)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - since;
        if (bytes > 0) AllocationProbe.Allocated(phase, who, bytes);
    }

    /// <summary>Raised for every exception that escapes a component callback or a timed sequence.</summary>
    public event Action<Exception, Component> UnhandledException;

    /// <summary>Raised before the components hear of a pause or resume of the application (systems such as audio).</summary>
    public event Action<bool> ApplicationPaused;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    // ---- services and systems ----

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;
    public T Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type T, created with <paramref name="create"/> on first use.</summary>
    public T GetOrCreate<T>(Func<Engine, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public void AddSystem(FramePhase phase, IFrameSystem system) { if (!_systems[(int)phase].Contains(system)) _systems[(int)phase].Add(system); }
    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Remove(system);

    // ---- the frame ----

    /// <summary>Runs one whole frame: update, the drawing callback, then the end of frame.</summary>
    public void Step(float deltaSeconds, Action render = null)
    {
        Tick(deltaSeconds);
        if (render != null) { try { render(); } catch (Exception e) { ReportException(e, null); } }
        EndOfFrame();
    }

    /// <summary>
    /// Everything of a frame up to the drawing. While the application is paused (the window
    /// inactive or minimised) the frame is suspended the way a phone suspends the app: no game or
    /// real time passes, nothing updates, queued input waits for the first frame back.
    /// </summary>
    public void Tick(float deltaSeconds)
    {
        _current = this;
        _suspendedFrame = IsPaused;
        if (_suspendedFrame) { Time.Suspend(deltaSeconds); return; }
        Time.Advance(deltaSeconds);
        Input.BeginFrame();
        long before = AllocationProbe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        Scenes.UpdatePending();
        if (AllocationProbe != null) Probe("scenes", Scenes, before);
        RunSystems(FramePhase.EarlyUpdate);
        RunStarts();
        RunSystems(FramePhase.FixedUpdate);
        RunList(_updaters, late: false);
        Coroutines.Resume(endOfFrame: false);
        RunSystems(FramePhase.PostUpdate);
        RunList(_lateUpdaters, late: true);
        RunSystems(FramePhase.PreRender);
    }

    /// <summary>The part of a frame after the drawing.</summary>
    public void EndOfFrame()
    {
        if (_suspendedFrame) return;
        Coroutines.Resume(endOfFrame: true);
        if (_delayedDestroy.Count > 0)
        {
            for (int i = 0; i < _delayedDestroy.Count; i++)
            {
                var (go, at) = _delayedDestroy[i];
                if (Time.Time + 1e-5 >= at) { _delayedDestroy.RemoveAt(i--); DestroyNow(go); }
            }
        }
        if (_destroyObjQueue.Count > 0)
        {
            var objs = _destroyObjQueue.ToArray();
            _destroyObjQueue.Clear();
            foreach (var go in objs) DestroyNow(go);
        }
        if (_destroyQueue.Count > 0)
        {
            var comps = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        RunSystems(FramePhase.EndOfFrame);
    }

    /// <summary>
    /// Has every system that holds writes back write them now. The game calls it itself on pause,
    /// quit and dispose; a host calls it when the process is about to die.
    /// </summary>
    public void FlushDeferredWrites()
    {
        for (int p = 0; p < _systems.Length; p++)
        {
            var list = _systems[p];
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not IDeferredWrites d) continue;
                try { d.FlushNow(); }
                catch (Exception e) { ReportException(e, null); }
            }
        }
    }

    void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        var probe = AllocationProbe;
        for (int i = 0; i < list.Count; i++)
        {
            long before = probe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { list[i].Tick(); }
            catch (Exception e) { ReportException(e, null); }
            if (probe != null) Probe("system", list[i], before);
        }
    }

    void RunStarts()
    {
        // Starts can enable more components; those start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._started || !c._enabledCalled) continue;
            c._started = true;
            long before = AllocationProbe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { c.Start(); } catch (Exception e) { ReportException(e, c); }
            if (AllocationProbe != null) Probe("start", c, before);
        }
        _pendingStart.RemoveAll(static c => c._started || c.IsDestroyed);
    }

    void RunList(List<Component> list, bool late)
    {
        int n = list.Count;
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        list.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null;
            // Components disabled earlier in this pass, or enabled but not started yet, are skipped.
            if (!c._enabledCalled || !c._started) continue;
            long before = AllocationProbe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { if (late) c.LateUpdate(); else c.Update(); }
            catch (Exception e) { ReportException(e, c); }
            if (AllocationProbe != null) Probe(late ? "late" : "update", c, before);
        }
    }

    // ---- life cycle ----

    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        while (_pendingWake.Count > 0)
        {
            var batch = _pendingWake.ToArray();
            _pendingWake.Clear();
            foreach (var c in batch) TryAwake(c);
            foreach (var c in batch) RefreshComponent(c);
        }
    }

    void TryAwake(Component c)
    {
        if (c._awoken || c.IsDestroyed || c.GameObject == null || !c.GameObject.ActiveInHierarchy) return;
        c._awoken = true;
        try { c.Awake(); } catch (Exception e) { ReportException(e, c); }
    }

    internal void OnComponentAdded(Component c)
    {
        _all.Add(c);
        var t = c.GetType();
        if (!_overrides.ContainsKey(t)) _overrides.TryAdd(t, LifeCycleOverrides(t));
        RefreshComponent(c);
    }

    static (bool update, bool late) LifeCycleOverrides(Type t)
    {
        bool Overrides(string name) => t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)?.DeclaringType != typeof(Component);
        return (Overrides(nameof(Component.Update)), Overrides(nameof(Component.LateUpdate)));
    }

    internal static int NewLocalSlot() => Interlocked.Increment(ref _nextLocalSlot) - 1;

    internal void OnActivationChanged(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c.GameObject == null) return;
        bool objectActive = c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;
        if (objectActive && _batchDepth > 0 && !c._enabledCalled && c.Enabled)
        {
            if (!_pendingWake.Contains(c)) _pendingWake.Add(c);
            return;
        }
        if (objectActive && !c._awoken)
        {
            if (_batchDepth > 0) { if (!_pendingWake.Contains(c)) _pendingWake.Add(c); return; }
            TryAwake(c);
            if (c.IsDestroyed) return;
        }
        bool run = c.ShouldRun;
        if (run && !c._enabledCalled)
        {
            c._enabledCalled = true;
            var (u, l) = _overrides[c.GetType()];
            if (u && !c._inUpdateList) { _updaters.Add(c); c._inUpdateList = true; }
            if (l && !c._inLateList) { _lateUpdaters.Add(c); c._inLateList = true; }
            if (!c._started) _pendingStart.Add(c);
            try { c.OnEnable(); } catch (Exception e) { ReportException(e, c); }
        }
        else if (!run && c._enabledCalled)
        {
            c._enabledCalled = false;
            if (c._inUpdateList) { _updaters.Remove(c); c._inUpdateList = false; }
            if (c._inLateList) { _lateUpdaters.Remove(c); c._inLateList = false; }
            c.StopAllCoroutines();
            try { c.OnDisable(); } catch (Exception e) { ReportException(e, c); }
        }
    }

    internal void Destroy(GameObject go, float delay)
    {
        if (go.IsDestroyed) return;
        if (delay > 0) _delayedDestroy.Add((go, Time.Time + delay));
        else if (!_destroyObjQueue.Contains(go)) _destroyObjQueue.Add(go);
    }

    internal void DestroyComponent(Component c) { if (!_destroyQueue.Contains(c)) _destroyQueue.Add(c); }

    /// <summary>Destroys an object and its children now: every component is disabled, then destroyed.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = go.GetComponentsInChildren<Component>(includeInactive: true);
        var objects = new List<GameObject>();
        Collect(go, objects);
        foreach (var o in objects) o.MarkDestroyed();
        foreach (var c in all) RefreshComponent(c); // OnDisable where it was running
        foreach (var c in all)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c._awoken) { try { c.OnDestroy(); } catch (Exception e) { ReportException(e, c); } }
            Unhook(c);
        }
        // One sweep of the lists for the whole object, not a search per component: quitting destroys
        // thousands of them, and a search each made the quit quadratic.
        _all.RemoveAll(IsGone);
        _updaters.RemoveAll(IsGone);
        _lateUpdaters.RemoveAll(IsGone);
        _pendingStart.RemoveAll(IsGone);
        if (go.Transform.Parent != null) go.Transform.Parent.ChildList.Remove(go.Transform);
        else go.Scene?.RemoveRoot(go);
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.ChildList) Collect(c.GameObject, into);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.Enabled = false;
        c.IsDestroyed = true;
        if (c._awoken) { try { c.OnDestroy(); } catch (Exception e) { ReportException(e, c); } }
        c.GameObject.RemoveComponent(c);
        Forget(c);
    }

    void Forget(Component c)
    {
        bool updates = c._inUpdateList, late = c._inLateList;
        Unhook(c);
        _all.Remove(c);
        if (updates) _updaters.Remove(c);
        if (late) _lateUpdaters.Remove(c);
        _pendingStart.Remove(c);
    }

    /// <summary>What of a destroyed component is not in the engine's lists: its sequences and list marks.</summary>
    static void Unhook(Component c)
    {
        c.StopAllCoroutines();
        c._inUpdateList = false;
        c._inLateList = false;
    }

    static readonly Predicate<Component> IsGone = static c => c.IsDestroyed;

    // ---- queries ----

    public T FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var r = new List<T>();
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) r.Add(t);
        return r;
    }

    // ---- application events ----

    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        try { ApplicationPaused?.Invoke(paused); } catch (Exception e) { ReportException(e, null); }
        foreach (var c in _all.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnApplicationPause(paused); } catch (Exception e) { ReportException(e, c); }
        }
        // A paused game may never come back (the player closes it, the system ends it).
        if (paused) FlushDeferredWrites();
    }

    /// <summary>Runs the quitting callbacks, tears every scene down, then writes what was held back.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        foreach (var c in _all.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnApplicationQuit(); } catch (Exception e) { ReportException(e, c); }
        }
        Scenes.DestroyAll();
        Coroutines.StopAll();
        FlushDeferredWrites();
    }

    internal void ReportException(Exception e, Component source)
    {
        Log.Error($"{e.GetType().Name} in {(source == null ? "engine" : source.ToString())}: {e.Message}\n{e.StackTrace}");
        try { UnhandledException?.Invoke(e, source); } catch { /* the reporter itself failed; the log line is enough */ }
    }

    /// <summary>Quits if that has not happened, writes what is still held back, and disposes the systems that are disposable.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_quitting) Quit();
        else FlushDeferredWrites(); // written after the quit, e.g. by the host's own exit handlers
        for (int p = 0; p < _systems.Length; p++)
            foreach (var sys in _systems[p].ToArray())
            {
                if (sys is not IDisposable d) continue;
                try { d.Dispose(); }
                catch (Exception e) { ReportException(e, null); }
            }
        if (_current == this) _current = null;
    }
}

using System.Collections;

namespace Brimwell.Platform.Core;

/// <summary>
/// Base of everything attached to a scene object. Life cycle: Awake (once, when the object is first
/// active), OnEnable, Start (before its first Update), Update, LateUpdate, OnDisable, OnDestroy;
/// OnApplicationPause / OnApplicationQuit from the host. Update and LateUpdate are called only on
/// components that override them.
/// </summary>
public abstract class Component
{
    internal bool _awoken, _enabledCalled, _started, _inUpdateList, _inLateList;
    bool _enabled = true;
    internal readonly List<Coroutine> _coroutines = new();

    public GameObject GameObject { get; private set; }
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject?.Name;
    public bool IsDestroyed { get; internal set; }
    public Engine Engine => GameObject.Engine;

    /// <summary>True when the component runs: enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabledCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && !IsDestroyed) GameObject.Engine.RefreshComponent(this);
        }
    }

    internal void Attach(GameObject go) => GameObject = go;

    internal bool ShouldRun => _enabled && !IsDestroyed && GameObject != null && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Engine.Coroutines.Start(this, routine);

    /// <summary>As StartCoroutine, reusing <paramref name="handle"/> (this component's, held by it alone) once it has finished.</summary>
    public Coroutine RestartCoroutine(Coroutine handle, IEnumerator routine) => GameObject.Engine.Coroutines.Restart(this, handle, routine);

    /// <summary>A finished handle of this component's, made now so that its first RestartCoroutine in play makes none.</summary>
    public Coroutine PrepareCoroutine() => GameObject.Engine.Coroutines.Prepared(this);

    /// <summary>Starts a timed sequence no one needs a handle of (it is stopped with the others, or ends by itself); its bookkeeping is reused, so it allocates nothing.</summary>
    public void RunCoroutine(IEnumerator routine) => GameObject.Engine.Coroutines.Run(this, routine);

    public void StopCoroutine(Coroutine c) { if (c != null && c.Owner == this) c.Stop(); }

    public void StopAllCoroutines()
    {
        if (_coroutines.Count == 0) return;
        foreach (var c in _coroutines.ToArray()) c.Stop();
    }

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}

/// <summary>Alias kept for readability in game code: a component with behaviour.</summary>
public abstract class Behaviour : Component { }

namespace Brimwell.Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stands still at time scale 0.</summary>
    Normal,
    /// <summary>Real time: runs through pauses.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Updates in the PostUpdate phase:
/// pending Play calls, time, transitions (up to <see cref="MaxHopsPerUpdate"/> instant switches in
/// one update), behaviour callbacks and clip sampling all happen there.
/// A state entered in an update starts at its start time; its time moves from the next update.
/// Until its first update an animator reports its default state at time 0. A Play made from a
/// behaviour callback during the update is taken in that same update (within the hop limit).
/// An animator whose object is inactive (or that is disabled) does not update; when it runs again
/// it starts over in the default state with parameters at their defaults — values and Play calls
/// made while it was off are kept. Leaving that way calls no OnStateExit.
/// </summary>
public sealed class Animator : Behaviour
{
    public const int MaxHopsPerUpdate = 8;

    AnimatorController _controller;
    AnimatorGraph _graph;
    float[] _floats = Array.Empty<float>();
    int[] _ints = Array.Empty<int>();
    bool[] _bools = Array.Empty<bool>();
    readonly Dictionary<string, Action<float>> _floatSetters = new();
    readonly Dictionary<string, Action<int>> _intSetters = new();
    int _resets;

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Raised after a state's OnStateEnter callbacks.</summary>
    public event Action<int, AnimatorStateInfo> StateEntered;
    /// <summary>Raised after a state's OnStateExit callbacks.</summary>
    public event Action<int, AnimatorStateInfo> StateExited;

    public AnimatorController Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _graph = value == null ? null : AnimatorGraph.Build(value);
            _bindingsPrepared = false;
            int n = _graph?.Parameters.Length ?? 0;
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
            ResetToDefault();
        }
    }

    public int LayerCount => _graph?.Layers.Length ?? 0;
    public string GetLayerName(int layer) => _graph.Layers[layer].Name;
    public int ParameterCount => _graph?.Parameters.Length ?? 0;

    /// <summary>FNV-1a (32 bit) over the UTF-16 code units: stable across runs and platforms.</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        uint h = 2166136261;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            h = (h ^ (byte)c) * 16777619;
            if (c > 0xFF) h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }

    // ---- clip setters ----

    /// <summary>Registers the setter that Float and Alpha tracks with this name call.</summary>
    public void BindFloat(string name, Action<float> setter) { _floatSetters[name] = setter; Unbind(); }

    /// <summary>Registers the setter that SpriteFrame tracks with this name call.</summary>
    public void BindInt(string name, Action<int> setter) { _intSetters[name] = setter; Unbind(); }

    void Unbind()
    {
        _bindingsPrepared = false;
        if (_graph == null) return;
        foreach (var l in _graph.Layers) foreach (var s in l.States) { s.Bindings = null; s.BindingsPrepared = false; }
    }

    bool _bindingsPrepared;

    // Binds every state's clip at the animator's first update (in the menu, before any round), so
    // a state's first entry in play binds nothing. A clip with a target or setter missing now is
    // left to be bound, and warned of, at its entry, as before.
    void PrepareBindings()
    {
        _bindingsPrepared = true;
        foreach (var l in _graph.Layers)
            foreach (var s in l.States)
                if (s.Bindings == null && s.Clip != null && s.Clip.Tracks.Count > 0)
                {
                    s.Bindings = Bind(s.Clip, quiet: true);
                    s.BindingsPrepared = s.Bindings != null;
                }
    }

    // A binding made ahead holds the children the clip names as they stand at the state's first
    // entry too; if one changed since, the state binds afresh, as it would have then.
    bool StillBound(TrackBinding[] bindings)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            var p = bindings[i].Track.Property;
            if (p is AnimatedProperty.Float or AnimatedProperty.Alpha or AnimatedProperty.SpriteFrame) continue;
            if (FindPath(bindings[i].Track.PathParts) != bindings[i].Target) return false;
        }
        return true;
    }

    // ---- parameters ----

    int Param(string name, AnimatorControllerParameterType type, bool allowTriggerAsBool = false)
    {
        if (_graph == null) { Log.Warning($"Animator on '{Name}' has no controller (parameter '{name}')"); return -1; }
        if (name == null || !_graph.ParameterByName.TryGetValue(name, out int i)) { Log.Warning($"Animator on '{Name}': parameter '{name}' does not exist"); return -1; }
        return Check(i, type, allowTriggerAsBool, name);
    }

    int Param(int hash, AnimatorControllerParameterType type, bool allowTriggerAsBool = false)
    {
        if (_graph == null) { Log.Warning($"Animator on '{Name}' has no controller (parameter #{hash})"); return -1; }
        if (!_graph.ParameterByHash.TryGetValue(hash, out int i)) { Log.Warning($"Animator on '{Name}': parameter #{hash} does not exist"); return -1; }
        return Check(i, type, allowTriggerAsBool, null);
    }

    int Check(int i, AnimatorControllerParameterType type, bool allowTriggerAsBool, string name)
    {
        var actual = _graph.Parameters[i].Type;
        if (actual == type || (allowTriggerAsBool && actual == AnimatorControllerParameterType.Trigger)) return i;
        Log.Warning($"Animator on '{Name}': parameter '{name ?? _graph.Parameters[i].Name}' is a {actual}, not a {type}");
        return -1;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or ResetTrigger.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void SetTrigger(int hash) { int i = Param(hash, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = false; }
    public void ResetTrigger(int hash) { int i = Param(hash, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = false; }

    public void SetBool(string name, bool value) { int i = Param(name, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public void SetBool(int hash, bool value) { int i = Param(hash, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }
    /// <summary>Reads a bool, or whether a trigger is set.</summary>
    public bool GetBool(string name) { int i = Param(name, AnimatorControllerParameterType.Bool, true); return i >= 0 && _bools[i]; }
    public bool GetBool(int hash) { int i = Param(hash, AnimatorControllerParameterType.Bool, true); return i >= 0 && _bools[i]; }

    public void SetFloat(string name, float value) { int i = Param(name, AnimatorControllerParameterType.Float); if (i >= 0) _floats[i] = value; }
    public void SetFloat(int hash, float value) { int i = Param(hash, AnimatorControllerParameterType.Float); if (i >= 0) _floats[i] = value; }
    public float GetFloat(string name) { int i = Param(name, AnimatorControllerParameterType.Float); return i >= 0 ? _floats[i] : 0; }
    public float GetFloat(int hash) { int i = Param(hash, AnimatorControllerParameterType.Float); return i >= 0 ? _floats[i] : 0; }

    public void SetInteger(string name, int value) { int i = Param(name, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public void SetInteger(int hash, int value) { int i = Param(hash, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public int GetInteger(string name) { int i = Param(name, AnimatorControllerParameterType.Int); return i >= 0 ? _ints[i] : 0; }
    public int GetInteger(int hash) { int i = Param(hash, AnimatorControllerParameterType.Int); return i >= 0 ? _ints[i] : 0; }

    void ResetParameters()
    {
        if (_graph == null) return;
        for (int i = 0; i < _graph.Parameters.Length; i++)
        {
            var p = _graph.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            _bools[i] = p.Type == AnimatorControllerParameterType.Bool && p.DefaultBool;
        }
    }

    // ---- states ----

    /// <summary>
    /// Jumps to a state (short name, "Sub.State" or full path) at the next update of the animator.
    /// normalizedTime −∞: from 0 when the state changes, no change when it is already current;
    /// an explicit time on the current state enters it again (exit, then enter).
    /// </summary>
    public void Play(string stateNameOrPath, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        var s = FindState(layer, StringToHash(stateNameOrPath));
        if (s == null) { Log.Warning($"Animator on '{Name}': state '{stateNameOrPath}' could not be found"); return; }
        Queue(layer, s, normalizedTime);
    }

    /// <summary>Play by the hash of the full path (or the short name, or the path without the layer).</summary>
    public void Play(int stateHash, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        var s = FindState(layer, stateHash);
        if (s == null) { Log.Warning($"Animator on '{Name}': state #{stateHash} could not be found"); return; }
        Queue(layer, s, normalizedTime);
    }

    void Queue(int layer, RuntimeState s, float normalizedTime)
    {
        var l = _graph.Layers[layer];
        l.Pending = s;
        l.PendingTime = normalizedTime;
    }

    RuntimeState FindState(int layer, int hash)
    {
        if (_graph == null || layer < 0 || layer >= _graph.Layers.Length) return null;
        var states = _graph.Layers[layer].States;
        for (int i = 0; i < states.Length; i++) if (states[i].FullPathHash == hash) return states[i];
        for (int i = 0; i < states.Length; i++) if (states[i].SubPathHash == hash) return states[i];
        for (int i = 0; i < states.Length; i++) if (states[i].ShortNameHash == hash) return states[i];
        return null;
    }

    public bool HasState(int layer, int stateHash) => FindState(layer, stateHash) != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (_graph == null || layer < 0 || layer >= _graph.Layers.Length) return default;
        var l = _graph.Layers[layer];
        return Info(l.Current, l.Time);
    }

    /// <summary>Switches are instant, so the machine is never between two states.</summary>
    public bool IsInTransition(int layer) => false;

    AnimatorStateInfo Info(RuntimeState s, float time) => s == null ? default : new AnimatorStateInfo(s, time, SpeedMultiplier(s));

    float SpeedMultiplier(RuntimeState s) => s.SpeedParameter >= 0 ? _floats[s.SpeedParameter] : 1f;

    // ---- behaviours ----

    /// <summary>This animator's first behaviour of type T, over all states.</summary>
    public T GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (_graph == null) return null;
        foreach (var l in _graph.Layers)
            foreach (var s in l.States)
                foreach (var b in s.Behaviours)
                    if (b is T t) return t;
        return null;
    }

    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        var r = new List<T>();
        if (_graph != null)
            foreach (var l in _graph.Layers)
                foreach (var s in l.States)
                    foreach (var b in s.Behaviours)
                        if (b is T t) r.Add(t);
        return r.ToArray();
    }

    // ---- life cycle ----

    static readonly Func<Engine, AnimatorSystem> CreateSystem = static e =>
    {
        var s = new AnimatorSystem();
        e.AddSystem(FramePhase.PostUpdate, s);
        return s;
    };

    protected internal override void OnEnable() => Engine.GetOrCreate(CreateSystem).Add(this);

    protected internal override void OnDisable()
    {
        Engine.Get<AnimatorSystem>()?.Remove(this);
        ResetToDefault();
    }

    /// <summary>Back to the default states, parameters at their defaults; kept Play calls still apply.</summary>
    void ResetToDefault()
    {
        _resets++;
        ResetParameters();
        if (_graph == null) return;
        foreach (var l in _graph.Layers)
        {
            l.Current = l.Default;
            l.Time = l.PreviousTime = 0;
            l.Entered = false;
            l.Pending = null;
        }
    }

    // ---- the update ----

    internal void Tick()
    {
        if (_graph == null) return;
        if (!_bindingsPrepared) PrepareBindings();
        var time = Engine.Time;
        Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    /// <summary>Runs one update of every layer by a time step in seconds.</summary>
    internal void Step(float dt)
    {
        if (_graph == null) return;
        int resets = _resets;
        var layers = _graph.Layers;
        for (int li = 0; li < layers.Length; li++)
        {
            StepLayer(layers[li], li, dt, resets);
            if (_resets != resets || _graph == null || layers != _graph.Layers) return; // reset or re-assigned by a callback
        }
    }

    void StepLayer(RuntimeLayer l, int li, float dt, int resets)
    {
        bool changed = false;
        if (!l.Entered)
        {
            // A Play made before the first update replaces the default state: the default is never entered.
            var s = l.Pending ?? l.Default;
            float t = l.Pending != null && !float.IsNegativeInfinity(l.PendingTime) ? l.PendingTime : 0;
            l.Pending = null;
            if (s == null) return;
            l.Entered = true;
            Enter(l, li, s, t);
            changed = true;
        }
        else if (l.Pending != null && ApplyPending(l, li))
        {
            changed = true;
        }
        else if (l.Current != null)
        {
            var s = l.Current;
            l.PreviousTime = l.Time;
            l.Time += dt * s.Speed * SpeedMultiplier(s) * Speed / s.TimeUnit;
            Sample(s, l.Time);
        }
        if (_resets != resets) return;

        for (int hop = 0; hop < MaxHopsPerUpdate && l.Current != null; hop++)
        {
            if (l.Pending != null)
            {
                // Play from a callback during this update: taken at once.
                changed |= ApplyPending(l, li);
            }
            else
            {
                var tr = FindTransition(l);
                if (tr == null) break;
                Consume(tr);
                Switch(l, li, tr.Destination, 0);
                changed = true;
            }
            if (_resets != resets) return;
        }

        if (!changed && l.Current != null)
        {
            var s = l.Current;
            var info = Info(s, l.Time);
            for (int i = 0; i < s.Behaviours.Length; i++)
            {
                try { s.Behaviours[i].OnStateUpdate(this, info, li); }
                catch (Exception e) { Engine.ReportException(e, this); }
            }
        }
    }

    bool ApplyPending(RuntimeLayer l, int li)
    {
        var s = l.Pending;
        float t = l.PendingTime;
        l.Pending = null;
        bool keep = float.IsNegativeInfinity(t);
        if (s == l.Current && keep) return false;
        Switch(l, li, s, keep ? 0 : t);
        return true;
    }

    void Switch(RuntimeLayer l, int li, RuntimeState to, float time)
    {
        var from = l.Current;
        if (from != null)
        {
            var info = Info(from, l.Time);
            int resets = _resets;
            for (int i = 0; i < from.Behaviours.Length; i++)
            {
                try { from.Behaviours[i].OnStateExit(this, info, li); }
                catch (Exception e) { Engine.ReportException(e, this); }
            }
            if (_resets != resets) return;
            try { StateExited?.Invoke(li, info); }
            catch (Exception e) { Engine.ReportException(e, this); }
            if (_resets != resets) return;
        }
        Enter(l, li, to, time);
    }

    void Enter(RuntimeLayer l, int li, RuntimeState s, float time)
    {
        l.Current = s;
        l.Time = l.PreviousTime = time;
        Sample(s, time);
        var info = Info(s, time);
        int resets = _resets;
        for (int i = 0; i < s.Behaviours.Length; i++)
        {
            try { s.Behaviours[i].OnStateEnter(this, info, li); }
            catch (Exception e) { Engine.ReportException(e, this); }
        }
        if (_resets != resets) return;
        try { StateEntered?.Invoke(li, info); }
        catch (Exception e) { Engine.ReportException(e, this); }
    }

    RuntimeTransition FindTransition(RuntimeLayer l)
    {
        var any = l.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Destination == l.Current && !t.CanTransitionToSelf) continue;
            if (Passes(t, l)) return t;
        }
        var own = l.Current.Transitions;
        for (int i = 0; i < own.Length; i++)
            if (Passes(own[i], l)) return own[i];
        return null;
    }

    bool Passes(RuntimeTransition t, RuntimeLayer l)
    {
        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, l)) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (!Holds(in conds[i])) return false;
        return true;
    }

    static bool ExitTimeReached(float exitTime, RuntimeLayer l)
    {
        float now = l.Time;
        if (exitTime >= 1f || !l.Current.Loop) return now >= exitTime;
        // Below 1 on a looping state: the exit point comes round every loop.
        if (now - MathF.Floor(now) >= exitTime) return true;
        return MathF.Floor(l.PreviousTime - exitTime) < MathF.Floor(now - exitTime);
    }

    bool Holds(in RuntimeCondition c)
    {
        switch (c.Type)
        {
            case AnimatorControllerParameterType.Bool:
            case AnimatorControllerParameterType.Trigger:
                bool b = _bools[c.Parameter];
                return c.Mode == AnimatorConditionMode.IfNot ? !b : c.Mode == AnimatorConditionMode.If ? b : false;
            case AnimatorControllerParameterType.Float:
                return Compare(_floats[c.Parameter], c.Mode, c.Threshold);
            default:
                return Compare(_ints[c.Parameter], c.Mode, c.Threshold);
        }
    }

    static bool Compare(float v, AnimatorConditionMode mode, float threshold) => mode switch
    {
        AnimatorConditionMode.Greater => v > threshold,
        AnimatorConditionMode.Less => v < threshold,
        AnimatorConditionMode.Equals => v == threshold,
        AnimatorConditionMode.NotEqual => v != threshold,
        _ => false,
    };

    void Consume(RuntimeTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].Type == AnimatorControllerParameterType.Trigger) _bools[conds[i].Parameter] = false;
    }

    // ---- clips ----

    void Sample(RuntimeState s, float normalizedTime)
    {
        var clip = s.Clip;
        if (clip == null || clip.Tracks.Count == 0) return;
        if (s.BindingsPrepared)
        {
            s.BindingsPrepared = false;
            if (!StillBound(s.Bindings)) s.Bindings = null;
        }
        s.Bindings ??= Bind(clip);
        float t = normalizedTime * s.Length;
        if (s.Length > 0)
        {
            if (s.Loop) t = Mathf.Repeat(t, s.Length);
            else t = Mathf.Clamp(t, 0, s.Length);
        }
        else t = 0;
        var b = s.Bindings;
        for (int i = 0; i < b.Length; i++) Apply(in b[i], t);
    }

    static void Apply(in TrackBinding b, float t)
    {
        var track = b.Track;
        float v = track.Evaluate(t);
        switch (track.Property)
        {
            case AnimatedProperty.PositionX: { var tr = b.Target; if (tr == null) return; var p = tr.LocalPosition; p.X = v; tr.LocalPosition = p; break; }
            case AnimatedProperty.PositionY: { var tr = b.Target; if (tr == null) return; var p = tr.LocalPosition; p.Y = v; tr.LocalPosition = p; break; }
            case AnimatedProperty.ScaleX: { var tr = b.Target; if (tr == null) return; var p = tr.LocalScale; p.X = v; tr.LocalScale = p; break; }
            case AnimatedProperty.ScaleY: { var tr = b.Target; if (tr == null) return; var p = tr.LocalScale; p.Y = v; tr.LocalScale = p; break; }
            case AnimatedProperty.Rotation: if (b.Target != null) b.Target.LocalRotation = v; break;
            case AnimatedProperty.Active: b.Target?.GameObject.SetActive(v >= 0.5f); break;
            case AnimatedProperty.Float: b.FloatSetter?.Invoke(v); break;
            case AnimatedProperty.Alpha: b.FloatSetter?.Invoke(Mathf.Clamp01(v)); break;
            case AnimatedProperty.SpriteFrame: b.IntSetter?.Invoke((int)MathF.Round(v)); break;
        }
    }

    // Quiet, a clip with anything missing is not bound (null) and nothing is logged.
    TrackBinding[] Bind(AnimationClip clip, bool quiet = false)
    {
        var tracks = clip.Tracks;
        var r = new TrackBinding[tracks.Count];
        for (int i = 0; i < r.Length; i++)
        {
            var tr = tracks[i];
            r[i].Track = tr;
            switch (tr.Property)
            {
                case AnimatedProperty.Float:
                case AnimatedProperty.Alpha:
                    if (!_floatSetters.TryGetValue(tr.SetterName ?? "", out r[i].FloatSetter))
                    {
                        if (quiet) return null;
                        Log.Warning($"Animator on '{Name}', clip '{clip.Name}': no float setter '{tr.SetterName}'");
                    }
                    break;
                case AnimatedProperty.SpriteFrame:
                    if (!_intSetters.TryGetValue(tr.SetterName ?? "", out r[i].IntSetter))
                    {
                        if (quiet) return null;
                        Log.Warning($"Animator on '{Name}', clip '{clip.Name}': no int setter '{tr.SetterName}'");
                    }
                    break;
                default:
                    r[i].Target = FindPath(tr.PathParts);
                    if (r[i].Target == null)
                    {
                        if (quiet) return null;
                        Log.Warning($"Animator on '{Name}', clip '{clip.Name}': no child '{tr.Path}'");
                    }
                    break;
            }
        }
        return r;
    }

    Transform FindPath(string[] parts)
    {
        var t = Transform;
        for (int i = 0; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
        return t;
    }
}

/// <summary>Updates every running animator once a frame, in PostUpdate.</summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    readonly List<Animator> _animators = new();
    Animator[] _buffer = new Animator[16];

    public void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    public void Remove(Animator a) => _animators.Remove(a);
    public int Count => _animators.Count;

    public void Tick()
    {
        int n = _animators.Count;
        if (_buffer.Length < n) _buffer = new Animator[Math.Max(n, _buffer.Length * 2)];
        _animators.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var a = _buffer[i];
            _buffer[i] = null;
            // Switched off by an earlier animator's callback in this pass.
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(); }
            catch (Exception e) { a.Engine.ReportException(e, a); }
        }
    }
}

using System.Runtime.CompilerServices;

namespace Brimwell.Tutorial;

/// <summary>
/// A value of any enumeration, kept as its type and number so that comparing two of them boxes
/// nothing (states and events are looked up while the tutorial plays).
/// </summary>
public readonly struct FlexId : IEquatable<FlexId>
{
    public readonly Type EnumType;
    public readonly long Value;

    FlexId(Type type, long value) { EnumType = type; Value = value; }

    public static FlexId Of<T>(T id) where T : struct, Enum
    {
        long v = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref id),
            2 => Unsafe.As<T, short>(ref id),
            4 => Unsafe.As<T, int>(ref id),
            _ => Unsafe.As<T, long>(ref id),
        };
        return new FlexId(typeof(T), v);
    }

    public bool Is<T>(T id) where T : struct, Enum => Equals(Of(id));
    public bool Equals(FlexId other) => EnumType == other.EnumType && Value == other.Value;
    public override bool Equals(object obj) => obj is FlexId f && Equals(f);
    public override int GetHashCode() => HashCode.Combine(EnumType, Value);
    /// <summary>The enumeration member's name (allocates: for logs and the state's name only).</summary>
    public override string ToString() => EnumType == null ? "" : Enum.GetName(EnumType, Enum.ToObject(EnumType, Value)) ?? Value.ToString();
}

/// <summary>
/// A small finite state machine: states keyed by enumeration values, named events that only the
/// current state hears, and one level of blip state (a detour that returns where it left). Misuse is
/// written to the error log and leaves the machine as it was; nothing throws.
/// </summary>
public sealed class FlexFSM
{
    public readonly object Owner;
    FlexState _current, _previousToBlip;
    bool _active;
    readonly Dictionary<FlexId, FlexState> _states = new();
    readonly Dictionary<FlexState, FlexId> _ids = new(ReferenceEqualityComparer.Instance);

    public FlexFSM(object owner) => Owner = owner;

    public bool IsActive() => _active;
    public FlexState CurrentState => _current;

    public void AddState<T>(T stateId, FlexState state) where T : struct, Enum
    {
        var id = FlexId.Of(stateId);
        if (state == null || _states.ContainsKey(id) || _ids.ContainsKey(state))
        {
            Log.Error("Can't add state: state is already present");
            return;
        }
        state.SetFSM(this);
        state.Configure(Owner);
        _states[id] = state;
        _ids[state] = id;
    }

    public void Activate()
    {
        if (_states.Count == 0) { Log.Error("Can't activate FSM: FSM has no states"); return; }
        if (_current == null) { Log.Error("Can't activate FSM: No starting state has been defined"); return; }
        // The starting state was entered by the ChangeState that chose it.
        _active = true;
    }

    public void DeActivate() => _active = false;

    public void ChangeState<T>(T stateId) where T : struct, Enum => ChangeState(FlexId.Of(stateId));

    public void ChangeState(FlexId stateId)
    {
        var next = StateOf(stateId);
        if (next == null) return;
        _current?.OnExit(Owner);
        _current = next;
        _current.OnEnter(Owner);
    }

    public bool IsCurrentState<T>(T stateId) where T : struct, Enum
    {
        if (!_active) { Log.Error("Can't check current state: FSM is not active"); return false; }
        return _current != null && _states.TryGetValue(FlexId.Of(stateId), out var s) && ReferenceEquals(s, _current);
    }

    public void NotifyEvent<T>(T eventId, params object[] args) where T : struct, Enum
    {
        if (!_active) { Log.Error("Can't notify event: FSM is not active"); return; }
        var id = FlexId.Of(eventId);
        // Events are not queued: one the current state did not declare is lost.
        if (_current != null && _current.HasEvent(id)) _current.OnEvent(id, args ?? Array.Empty<object>());
    }

    /// <summary>Once a frame, by the machine's owner.</summary>
    public void UpdateFSM()
    {
        if (!_active) { Log.Error("Can't update FSM: FSM is not active"); return; }
        var s = _current;
        if (s == null) return;
        s.Reason(Owner);
        s.Act(Owner);
    }

    public void PushBlipState<T>(T stateId) where T : struct, Enum
    {
        if (IsCurrentState(stateId)) return;
        _previousToBlip = _current;
        ChangeState(stateId);
    }

    public void RevertBlipState()
    {
        if (_previousToBlip == null) { Log.Error("Attempting to revert a blip state that hasn't been defined"); return; }
        _current?.OnExit(Owner);
        _current = _previousToBlip;
        _previousToBlip = null;
        _current.OnEnter(Owner);
    }

    public string GetCurrentStateName()
    {
        if (!_active) { Log.Error("Can't get current state name: FSM is not active"); return ""; }
        var id = IdOf(_current);
        return id.HasValue ? id.Value.ToString() : "";
    }

    FlexState StateOf(FlexId id)
    {
        if (_states.TryGetValue(id, out var s) && s != null) return s;
        Log.Error("Can't get state from ID: state Not found");
        return null;
    }

    FlexId? IdOf(FlexState state)
    {
        if (state != null && _ids.TryGetValue(state, out var id)) return id;
        Log.Error("Can't get ID from state: StateID Not found");
        return null;
    }
}

/// <summary>A state of a <see cref="FlexFSM"/>; every callback does nothing unless overridden.</summary>
public abstract class FlexState
{
    protected FlexFSM fsm;
    readonly List<FlexId> _events = new();

    public IReadOnlyList<FlexId> Events => _events;

    public void SetFSM(FlexFSM machine) => fsm = machine;
    public object GetOwner() => fsm?.Owner;

    public void AddEvent<T>(T eventId) where T : struct, Enum
    {
        var id = FlexId.Of(eventId);
        if (_events.Contains(id)) { Log.Error("Can't add event: event is already present"); return; }
        _events.Add(id);
    }

    public bool HasEvent<T>(T eventId) where T : struct, Enum => HasEvent(FlexId.Of(eventId));

    public bool HasEvent(FlexId id)
    {
        for (int i = 0; i < _events.Count; i++) if (_events[i].Equals(id)) return true;
        return false;
    }

    /// <summary>Writes every accepted event to the log, one a line.</summary>
    public void GetEvents()
    {
        for (int i = 0; i < _events.Count; i++) Log.Info(_events[i].ToString());
    }

    public void ChangeState<T>(T stateId) where T : struct, Enum => fsm?.ChangeState(stateId);

    public virtual void Configure(object owner) { }
    public virtual void OnEvent(FlexId eventId, IReadOnlyList<object> args) { }
    public virtual void OnEnter(object owner) { }
    public virtual void Reason(object owner) { }
    public virtual void Act(object owner) { }
    public virtual void OnExit(object owner) { }
}

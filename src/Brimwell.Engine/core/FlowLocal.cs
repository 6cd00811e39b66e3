namespace Brimwell.Platform.Core;

/// <summary>
/// The set of values static code keeps for the whole program (user folders, stores, singletons,
/// log sinks, the random generator…), one set per flow of work. A flow that calls
/// <see cref="BeginFresh"/> gets an empty set, and whatever it starts afterwards (tasks, threads,
/// awaits, timers) shares it; flows that never call it share the process's set. The game never
/// calls it, so it keeps one set as plain statics would; each test begins its own, so tests can
/// run side by side. The set is mutable: a value written inside a frame or an awaited method stays
/// for the rest of the flow, unlike a bare AsyncLocal write.
/// </summary>
public sealed class FlowScope
{
    static readonly AsyncLocal<FlowScope> s_current = new();
    static readonly FlowScope s_process = new();
    static int s_nextSlot;

    object[] _slots = new object[32];
    readonly object _gate = new();

    internal static FlowScope Process => s_process;

    /// <summary>The calling flow's set; the process's when the flow never began one.</summary>
    public static FlowScope Current => s_current.Value ?? s_process;

    /// <summary>Gives the calling flow, and all it starts from now on, a set of its own with every value at its default.</summary>
    public static void BeginFresh() => s_current.Value = new FlowScope();

    internal static int NewSlot() => Interlocked.Increment(ref s_nextSlot) - 1;

    internal object GetOrAdd(int slot, Func<object> create)
    {
        var slots = Volatile.Read(ref _slots);
        var value = slot < slots.Length ? slots[slot] : null;
        if (value != null) return value;
        lock (_gate)
        {
            slots = _slots;
            if (slot >= slots.Length)
            {
                Array.Resize(ref slots, Math.Max(slot + 1, slots.Length * 2));
                Volatile.Write(ref _slots, slots);
            }
            value = slots[slot];
            if (value == null) Volatile.Write(ref slots[slot], value = create());
            return value;
        }
    }
}

/// <summary>
/// A static value kept per flow (see <see cref="FlowScope"/>): a drop-in for a static field.
/// Reading allocates nothing once the flow has its box.
/// </summary>
public sealed class FlowLocal<T>
{
    sealed class Box { public T Value; }

    readonly int _slot = FlowScope.NewSlot();
    Func<object> _make;

    public FlowLocal() => _make = static () => new Box();

    public FlowLocal(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _make = () => new Box { Value = initial() };
    }

    /// <summary>
    /// A value every flow starts from the process's, as it stands when the flow first reads it: for
    /// settings made once for the whole program (the build's secret) that a flow may still change for itself.
    /// </summary>
    public static FlowLocal<T> FromProcess(Func<T> initial = null)
    {
        var local = initial == null ? new FlowLocal<T>() : new FlowLocal<T>(initial);
        var own = local._make;
        local._make = () => FlowScope.Current == FlowScope.Process ? own() : new Box { Value = ((Box)FlowScope.Process.GetOrAdd(local._slot, own)).Value };
        return local;
    }

    Box Current => (Box)FlowScope.Current.GetOrAdd(_slot, _make);

    public T Value { get => Current.Value; set => Current.Value = value; }

    /// <summary>The flow's storage itself, for <c>??=</c> and <see cref="Interlocked"/>.</summary>
    public ref T Ref => ref Current.Value;
}

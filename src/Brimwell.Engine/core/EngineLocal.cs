namespace Brimwell.Platform.Core;

/// <summary>
/// A value each running game keeps for itself: static code (a bus, a class's notifications) holds
/// one of these instead of a static field, and reads the value of <see cref="Engine.Current"/>, so
/// two engines never share it. Code running with no engine current (plain unit tests) gets one
/// value per thread. Reading an existing value allocates nothing: it is an array slot of the engine.
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    // Thread-static, like the current engine itself.
    [ThreadStatic] static object[] t_noEngine;

    readonly int _slot = Engine.NewLocalSlot();
    readonly Func<T> _create;

    public EngineLocal(Func<T> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>The current engine's value, made on first use.</summary>
    public T Value
    {
        get
        {
            var engine = Engine.Current;
            ref object[] slots = ref engine != null ? ref engine._locals : ref t_noEngine;
            if (slots == null || _slot >= slots.Length) Array.Resize(ref slots, Math.Max(_slot + 1, slots == null ? 8 : slots.Length * 2));
            var value = (T)slots[_slot];
            if (value == null) slots[_slot] = value = _create();
            return value;
        }
    }

    /// <summary>The current engine's value, or null when it has not been made.</summary>
    public T ValueOrNull
    {
        get
        {
            var engine = Engine.Current;
            var slots = engine != null ? engine._locals : t_noEngine;
            return slots != null && _slot < slots.Length ? (T)slots[_slot] : null;
        }
    }
}

/// <summary>
/// The handlers of a static event, kept per running game: the event's add and remove store the
/// handler in the current engine's table, and raising calls only that engine's handlers.
/// </summary>
public sealed class EngineEvent<TDelegate> where TDelegate : Delegate
{
    sealed class Handlers { public TDelegate Value; }

    readonly EngineLocal<Handlers> _handlers = new(static () => new Handlers());

    public void Add(TDelegate handler)
    {
        if (handler == null) return;
        var h = _handlers.Value;
        h.Value = (TDelegate)Delegate.Combine(h.Value, handler);
    }

    public void Remove(TDelegate handler)
    {
        var h = _handlers.ValueOrNull;
        if (h != null && handler != null) h.Value = (TDelegate)Delegate.Remove(h.Value, handler);
    }

    /// <summary>The current engine's handlers to invoke; null when there are none.</summary>
    public TDelegate Current => _handlers.ValueOrNull?.Value;

    /// <summary>Drops the current engine's handlers.</summary>
    public void Clear()
    {
        var h = _handlers.ValueOrNull;
        if (h != null) h.Value = null;
    }
}


namespace Brimwell.Core;

// The typed message bus: one table per argument signature, keyed by (enum type, value).
// The tables belong to the running game (Engine.Current): listeners registered under one engine
// are never called by another, while the call surface stays static.
// Generic key parameters keep triggering free of boxing; the Enum overloads are for callers that
// already hold a boxed enum. Entries are only ever added: a key once subscribed keeps its event object.

/// <summary>Messages without arguments.</summary>
public static class EventManager
{
    static readonly EngineLocal<Dictionary<MessageKey, MulticastEvent>> _tables = new(static () => new());

    public static void StartListening<TEnum>(TEnum eventName, Action listener) where TEnum : struct, Enum =>
        StartListening(MessageKey.Of(eventName), listener);
    public static void StopListening<TEnum>(TEnum eventName, Action listener) where TEnum : struct, Enum =>
        StopListening(MessageKey.Of(eventName), listener);
    public static void TriggerEvent<TEnum>(TEnum eventName) where TEnum : struct, Enum =>
        TriggerEvent(MessageKey.Of(eventName));

    /// <summary>Boxed form: the argument is already boxed by the caller.</summary>
    public static void StartListening(Enum eventName, Action listener) => StartListening(MessageKey.Of(eventName), listener);
    public static void StopListening(Enum eventName, Action listener) => StopListening(MessageKey.Of(eventName), listener);
    public static void TriggerEvent(Enum eventName) => TriggerEvent(MessageKey.Of(eventName));

    public static void StartListening(MessageKey key, Action listener)
    {
        var table = _tables.Value;
        if (!table.TryGetValue(key, out var e)) table.Add(key, e = new MulticastEvent());
        e.AddListener(listener);
    }

    public static void StopListening(MessageKey key, Action listener)
    {
        if (_tables.Value.TryGetValue(key, out var e)) e.RemoveListener(listener);
    }

    public static void TriggerEvent(MessageKey key)
    {
        if (_tables.Value.TryGetValue(key, out var e)) e.Invoke();
    }

    internal static bool HasEntry(MessageKey key) => _tables.Value.ContainsKey(key);
}

/// <summary>Messages with one argument.</summary>
public static class EventManager<T>
{
    static readonly EngineLocal<Dictionary<MessageKey, EventArgsOne<T>>> _tables = new(static () => new());

    public static void StartListening<TEnum>(TEnum eventName, Action<T> listener) where TEnum : struct, Enum =>
        StartListening(MessageKey.Of(eventName), listener);
    public static void StopListening<TEnum>(TEnum eventName, Action<T> listener) where TEnum : struct, Enum =>
        StopListening(MessageKey.Of(eventName), listener);
    public static void TriggerEvent<TEnum>(TEnum eventName, T param) where TEnum : struct, Enum =>
        TriggerEvent(MessageKey.Of(eventName), param);

    /// <summary>Boxed form: the argument is already boxed by the caller.</summary>
    public static void StartListening(Enum eventName, Action<T> listener) => StartListening(MessageKey.Of(eventName), listener);
    public static void StopListening(Enum eventName, Action<T> listener) => StopListening(MessageKey.Of(eventName), listener);
    public static void TriggerEvent(Enum eventName, T param) => TriggerEvent(MessageKey.Of(eventName), param);

    public static void StartListening(MessageKey key, Action<T> listener)
    {
        var table = _tables.Value;
        if (!table.TryGetValue(key, out var e)) table.Add(key, e = new EventArgsOne<T>());
        e.AddListener(listener);
    }

    public static void StopListening(MessageKey key, Action<T> listener)
    {
        if (_tables.Value.TryGetValue(key, out var e)) e.RemoveListener(listener);
    }

    public static void TriggerEvent(MessageKey key, T param)
    {
        if (_tables.Value.TryGetValue(key, out var e)) e.Invoke(param);
    }

    internal static bool HasEntry(MessageKey key) => _tables.Value.ContainsKey(key);
}

/// <summary>Messages with two arguments.</summary>
public static class EventManager<T1, T2>
{
    static readonly EngineLocal<Dictionary<MessageKey, EventArgsTwo<T1, T2>>> _tables = new(static () => new());

    public static void StartListening<TEnum>(TEnum eventName, Action<T1, T2> listener) where TEnum : struct, Enum =>
        StartListening(MessageKey.Of(eventName), listener);
    public static void StopListening<TEnum>(TEnum eventName, Action<T1, T2> listener) where TEnum : struct, Enum =>
        StopListening(MessageKey.Of(eventName), listener);
    public static void TriggerEvent<TEnum>(TEnum eventName, T1 firstParam, T2 secondParam) where TEnum : struct, Enum =>
        TriggerEvent(MessageKey.Of(eventName), firstParam, secondParam);

    /// <summary>Boxed form: the argument is already boxed by the caller.</summary>
    public static void StartListening(Enum eventName, Action<T1, T2> listener) => StartListening(MessageKey.Of(eventName), listener);
    public static void StopListening(Enum eventName, Action<T1, T2> listener) => StopListening(MessageKey.Of(eventName), listener);
    public static void TriggerEvent(Enum eventName, T1 firstParam, T2 secondParam) => TriggerEvent(MessageKey.Of(eventName), firstParam, secondParam);

    public static void StartListening(MessageKey key, Action<T1, T2> listener)
    {
        var table = _tables.Value;
        if (!table.TryGetValue(key, out var e)) table.Add(key, e = new EventArgsTwo<T1, T2>());
        e.AddListener(listener);
    }

    public static void StopListening(MessageKey key, Action<T1, T2> listener)
    {
        if (_tables.Value.TryGetValue(key, out var e)) e.RemoveListener(listener);
    }

    public static void TriggerEvent(MessageKey key, T1 firstParam, T2 secondParam)
    {
        if (_tables.Value.TryGetValue(key, out var e)) e.Invoke(firstParam, secondParam);
    }

    internal static bool HasEntry(MessageKey key) => _tables.Value.ContainsKey(key);
}

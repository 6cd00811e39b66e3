namespace Brimwell.Core;

/// <summary>
/// An ordered list of listeners. Two listeners are the same when they bind the same target and method
/// (delegate equality), so a freshly built delegate removes an earlier registration.
/// Invoking calls the listeners registered when the invoke began, in registration order; listeners may
/// add or remove listeners (themselves included) meanwhile: such a change copies the list instead of
/// touching the one being walked, so an invoke that changes nothing allocates nothing.
/// </summary>
public abstract class ListenerList<TDelegate> where TDelegate : Delegate
{
    TDelegate[] _items = Array.Empty<TDelegate>();
    int _count;
    int _invoking;

    public int Count => _count;

    public void AddListener(TDelegate listener)
    {
        if (listener == null) return;
        if (_invoking > 0 || _count == _items.Length)
        {
            var grown = new TDelegate[Math.Max(4, _count == _items.Length ? _count * 2 : _items.Length)];
            Array.Copy(_items, grown, _count);
            _items = grown;
        }
        _items[_count++] = listener;
    }

    /// <summary>Removes every registration equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(TDelegate listener)
    {
        if (listener == null || _count == 0) return;
        int first = -1;
        for (int i = 0; i < _count; i++) if (listener.Equals(_items[i])) { first = i; break; }
        if (first < 0) return;
        var target = _invoking > 0 ? new TDelegate[_items.Length] : _items;
        if (!ReferenceEquals(target, _items)) Array.Copy(_items, target, first);
        int n = first;
        for (int i = first + 1; i < _count; i++)
            if (!listener.Equals(_items[i])) target[n++] = _items[i];
        Array.Clear(target, n, _items.Length - n);
        _items = target;
        _count = n;
    }

    public void RemoveAllListeners()
    {
        _items = Array.Empty<TDelegate>();
        _count = 0;
    }

    /// <summary>Marks an invoke in progress and gives the snapshot to walk; pair with <see cref="EndInvoke"/>.</summary>
    protected TDelegate[] BeginInvoke(out int count)
    {
        _invoking++;
        count = _count;
        return _items;
    }

    protected void EndInvoke() => _invoking--;
}

/// <summary>A multicast event without arguments.</summary>
public class MulticastEvent : ListenerList<Action>
{
    public void Invoke()
    {
        var items = BeginInvoke(out int n);
        try { for (int i = 0; i < n; i++) items[i](); }
        finally { EndInvoke(); }
    }
}

/// <summary>A multicast event with one argument.</summary>
public class MulticastEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T arg)
    {
        var items = BeginInvoke(out int n);
        try { for (int i = 0; i < n; i++) items[i](arg); }
        finally { EndInvoke(); }
    }
}

/// <summary>A multicast event with two arguments.</summary>
public class MulticastEvent<T1, T2> : ListenerList<Action<T1, T2>>
{
    public void Invoke(T1 first, T2 second)
    {
        var items = BeginInvoke(out int n);
        try { for (int i = 0; i < n; i++) items[i](first, second); }
        finally { EndInvoke(); }
    }
}

/// <summary>The bus's one-argument event object.</summary>
public sealed class EventArgsOne<T> : MulticastEvent<T>
{
    public EventArgsOne() { }
}

/// <summary>The bus's two-argument event object.</summary>
public sealed class EventArgsTwo<T1, T2> : MulticastEvent<T1, T2>
{
    public EventArgsTwo() { }
}

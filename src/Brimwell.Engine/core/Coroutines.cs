using System.Collections;

namespace Brimwell.Platform.Core;

/// <summary>Base of the things a timed sequence can wait for. Instances hold no per-run state and may be shared.</summary>
public abstract class YieldInstruction { }

/// <summary>Wait N seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>Read when the wait is yielded: an owner that alone yields it may retime it between its yields.</summary>
    public float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait N seconds of real time (runs on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resume after everything of this frame has run and been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitWhile(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>Handle of a running timed sequence; yielding it waits until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Until, While, Other }

    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double WakeAt;
    internal Func<bool> Predicate;
    internal Coroutine WaitingOn;
    internal List<Coroutine> Waiters;
    internal bool Running;
    internal int YieldFrame;
    // In the scheduler's list: a finished handle stays there until the next resume sweeps it out.
    internal bool Listed;
    bool _stopRequested;
    readonly CoroutineScheduler _scheduler;

    internal Coroutine(CoroutineScheduler s, Component owner, IEnumerator routine) { _scheduler = s; Owner = owner; Stack.Add(routine); }

    // Spare bookkeeping for a later handle-less start: done, with nothing to run.
    internal Coroutine(CoroutineScheduler s) { _scheduler = s; IsDone = true; Pooled = true; }

    // A handle made ahead for its owner's first restart: done, with nothing to run.
    internal Coroutine(CoroutineScheduler s, Component owner) { _scheduler = s; Owner = owner; IsDone = true; }

    public Component Owner { get; private set; }
    public bool IsDone { get; private set; }

    // Started with no handle handed out (RunCoroutine): the scheduler takes it back once it is done.
    internal bool Pooled;

    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        IsDone = false;
        _stopRequested = false;
        Kind = WaitKind.NextFrame;
        WakeAt = 0;
        Predicate = null;
        WaitingOn = null;
        Waiters = null;
        Running = false;
        YieldFrame = 0;
        Stack.Add(routine);
    }

    public void Stop()
    {
        if (IsDone) return;
        if (Running) { _stopRequested = true; return; }
        Finish();
    }

    internal bool StopRequested => _stopRequested;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        // Dispose innermost first so finally blocks run in the order they would unwind.
        for (int i = Stack.Count - 1; i >= 0; i--)
        {
            try { (Stack[i] as IDisposable)?.Dispose(); }
            catch (Exception e) { _scheduler.Engine.ReportException(e, Owner); }
        }
        Stack.Clear();
        Owner?._coroutines.Remove(this);
    }
}

/// <summary>Runs every engine's timed sequences. Resumption happens after Update (and at end of frame for EndOfFrame waits).</summary>
public sealed class CoroutineScheduler
{
    readonly List<Coroutine> _all = new();
    Coroutine[] _snapshot = new Coroutine[64];
    internal readonly Engine Engine;

    // Waits are given in float seconds; sums of float frame times must not miss the frame they land on.
    const double WaitTolerance = 1e-5;

    internal CoroutineScheduler(Engine engine)
    {
        Engine = engine;
        // The shared end-of-frame wait is made now, not by the first sequence that yields it in play.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(WaitForEndOfFrame).TypeHandle);
    }

    public int Count => _all.Count;

    // Finished sequences that no one holds a handle of, ready for the next RunCoroutine.
    readonly Stack<Coroutine> _free = new();

    internal Coroutine Start(Component owner, IEnumerator routine) => Start(owner, routine, pooled: false);

    /// <summary>Makes the bookkeeping of this many handle-less sequences (RunCoroutine) now, so starting them in play allocates nothing.</summary>
    public void Prepare(int count)
    {
        while (_free.Count < count) _free.Push(new Coroutine(this));
        // The list of running sequences grows too, at the first moment in play that many run at once.
        _all.EnsureCapacity(_all.Count + count);
    }

    /// <summary>As Start, but no handle is handed out, so the sequence's bookkeeping is reused afterwards: no allocation.</summary>
    internal void Run(Component owner, IEnumerator routine) => Start(owner, routine, pooled: true);

    /// <summary>
    /// As Start, but runs in <paramref name="handle"/> again when it has finished and no one waits on
    /// it: for an owner that alone holds its handle and starts its sequence anew every round.
    /// </summary>
    internal Coroutine Restart(Component owner, Coroutine handle, IEnumerator routine) => Start(owner, routine, pooled: false, handle);

    /// <summary>A finished handle of <paramref name="owner"/>'s, for its first restart to run in.</summary>
    internal Coroutine Prepared(Component owner)
    {
        // Room for the run in its owner's list and in the running ones, made now with its handle.
        owner._coroutines.EnsureCapacity(owner._coroutines.Count + 1);
        _all.EnsureCapacity(_all.Count + 1);
        return new(this, owner);
    }

    Coroutine Start(Component owner, IEnumerator routine, bool pooled, Coroutine again = null)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        Coroutine co;
        if (again != null && again.IsDone && !again.Running && !again.Pooled && again.Waiters == null && again.Owner == owner)
        {
            co = again;
            co.Reuse(owner, routine);
        }
        else if (pooled && _free.Count > 0) { co = _free.Pop(); co.Reuse(owner, routine); }
        else co = new Coroutine(this, owner, routine);
        co.Pooled = pooled;
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warning($"Coroutine couldn't be started because {owner} is inactive");
            co.Finish();
            return co;
        }
        owner?._coroutines.Add(co);
        if (!co.Listed) { _all.Add(co); co.Listed = true; }
        Step(co);
        return co;
    }

    /// <summary>Advances the top iterator until it yields a wait that is not yet over.</summary>
    void Step(Coroutine co)
    {
        co.Running = true;
        try
        {
            while (!co.IsDone)
            {
                var top = co.Stack[^1];
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    Engine.ReportException(e, co.Owner);
                    more = false;
                    co.Running = false;
                    co.Finish();
                    return;
                }
                if (co.StopRequested) { co.Running = false; co.Finish(); return; }
                if (!more)
                {
                    (top as IDisposable)?.Dispose();
                    co.Stack.RemoveAt(co.Stack.Count - 1);
                    if (co.Stack.Count == 0) { co.Running = false; co.Finish(); ResumeWaiters(co); return; }
                    continue;
                }
                var y = top.Current;
                co.YieldFrame = Engine.Time.FrameCount;
                switch (y)
                {
                    case null: co.Kind = Coroutine.WaitKind.NextFrame; break;
                    case WaitForSeconds w: co.Kind = Coroutine.WaitKind.GameTime; co.WakeAt = Engine.Time.Time + w.Seconds; break;
                    case WaitForSecondsRealtime r: co.Kind = Coroutine.WaitKind.RealTime; co.WakeAt = Engine.Time.UnscaledTime + r.Seconds; break;
                    case WaitForEndOfFrame: co.Kind = Coroutine.WaitKind.EndOfFrame; break;
                    case WaitUntil u: co.Kind = Coroutine.WaitKind.Until; co.Predicate = u.Predicate; if (SafePredicate(co, true)) continue; break;
                    case WaitWhile ww: co.Kind = Coroutine.WaitKind.While; co.Predicate = ww.Predicate; if (!SafePredicate(co, false)) continue; break;
                    case Coroutine other:
                        co.Kind = Coroutine.WaitKind.Other; co.WaitingOn = other;
                        if (other.IsDone) continue;
                        (other.Waiters ??= new List<Coroutine>(1)).Add(co);
                        break;
                    case IEnumerator nested: co.Stack.Add(nested); continue;
                    default: co.Kind = Coroutine.WaitKind.NextFrame; break;
                }
                break;
            }
        }
        finally { co.Running = false; }
    }

    // A sequence waiting on another goes on in the same frame the other ends.
    void ResumeWaiters(Coroutine done)
    {
        var waiters = done.Waiters;
        if (waiters == null) return;
        done.Waiters = null;
        foreach (var w in waiters)
            if (!w.IsDone && w.Kind == Coroutine.WaitKind.Other && w.WaitingOn == done) { w.WaitingOn = null; Step(w); }
    }

    bool SafePredicate(Coroutine co, bool onError)
    {
        try { return co.Predicate(); }
        catch (Exception e) { Engine.ReportException(e, co.Owner); return onError; }
    }

    /// <summary>Resumes sequences whose waits are over; EndOfFrame waits only when endOfFrame is set.</summary>
    internal void Resume(bool endOfFrame)
    {
        int n = _all.Count;
        if (_snapshot.Length < n) _snapshot = new Coroutine[Math.Max(n, _snapshot.Length * 2)];
        _all.CopyTo(_snapshot);
        var t = Engine.Time;
        for (int i = 0; i < n; i++)
        {
            var co = _snapshot[i];
            _snapshot[i] = null;
            if (co.IsDone) continue;
            bool ready;
            if (endOfFrame) ready = co.Kind == Coroutine.WaitKind.EndOfFrame;
            else if (co.YieldFrame >= t.FrameCount) ready = false; // a wait begun this frame ends at the earliest next frame
            else
            {
                switch (co.Kind)
                {
                    case Coroutine.WaitKind.NextFrame: ready = true; break;
                    case Coroutine.WaitKind.GameTime: ready = t.Time >= co.WakeAt - WaitTolerance; break;
                    case Coroutine.WaitKind.RealTime: ready = t.UnscaledTime >= co.WakeAt - WaitTolerance; break;
                    case Coroutine.WaitKind.Until: ready = SafePredicate(co, true); break;
                    case Coroutine.WaitKind.While: ready = !SafePredicate(co, false); break;
                    case Coroutine.WaitKind.Other: ready = co.WaitingOn == null || co.WaitingOn.IsDone; break;
                    default: ready = false; break;
                }
            }
            if (!ready) continue;
            var probe = Engine.AllocationProbe;
            object who = probe == null ? null : co.Stack.Count > 0 ? co.Stack[^1] : co.Owner;
            long before = probe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            Step(co);
            if (probe != null) Engine.Probe("sequence", who, before);
        }
        // Done ones leave the list; those no handle was given out for are kept for reuse.
        int kept = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (!c.IsDone) { _all[kept++] = c; continue; }
            c.Listed = false;
            if (c.Pooled && !c.Running) _free.Push(c);
        }
        _all.RemoveRange(kept, _all.Count - kept);
    }

    internal void StopAll()
    {
        foreach (var c in _all.ToArray()) { c.Stop(); c.Listed = false; }
        _all.Clear();
    }
}

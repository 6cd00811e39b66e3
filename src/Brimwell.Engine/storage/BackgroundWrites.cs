namespace Brimwell.Platform.Storage;

/// <summary>A write a <see cref="BackgroundWrites"/> carries out on its thread: the owner has taken its snapshot already.</summary>
public interface IBackgroundWrite
{
    void WriteNow();
}

/// <summary>
/// One thread that writes files in the order they were posted, so a frame never waits for
/// serialisation, the flush to the disk or the rename: the frame only copies what to write into a
/// buffer of the writer's own and posts it. Posting a write that is still queued does nothing (its
/// owner's buffer already holds the newest state). <see cref="WaitIdle"/> is for the moments no frame
/// may follow (pause, quit, crash): it returns once everything posted is on disk.
/// Posting allocates nothing.
/// </summary>
public sealed class BackgroundWrites : IFrameSystem, IDeferredWrites, IDisposable
{
    const int Capacity = 32;
    readonly IBackgroundWrite[] _queue = new IBackgroundWrite[Capacity];
    // A plain lock and an event: waking a thread through a monitor's pulse allocates, these do not.
    readonly Lock _gate = new();
    readonly AutoResetEvent _work = new(false);
    readonly ManualResetEventSlim _idle = new(true);
    readonly Thread _thread;
    int _head, _count;
    volatile bool _stopping;

    public BackgroundWrites()
    {
        // The thread carries the flow it was made in (user folders, logs), as the game's own thread does.
        _thread = new Thread(Run) { IsBackground = true, Name = "Brimwell writes", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Queues the write unless it is queued already; with a full queue (a disk that stalls) the frame waits.</summary>
    public void Post(IBackgroundWrite write)
    {
        while (true)
        {
            if (_stopping) { write.WriteNow(); return; }
            lock (_gate)
            {
                for (int i = 0; i < _count; i++) if (_queue[(_head + i) % Capacity] == write) return;
                if (_count < Capacity)
                {
                    _queue[(_head + _count++) % Capacity] = write;
                    _idle.Reset();
                    break;
                }
            }
            Thread.Sleep(1);
        }
        _work.Set();
    }

    /// <summary>A frame system only so the engine waits for it when no frame may follow.</summary>
    public void Tick() { }

    public void FlushNow() => WaitIdle();

    /// <summary>Returns once every write posted so far is done.</summary>
    public void WaitIdle()
    {
        if (Thread.CurrentThread == _thread) return;
        _idle.Wait();
    }

    void Run()
    {
        while (true)
        {
            _work.WaitOne();
            while (true)
            {
                IBackgroundWrite next;
                lock (_gate)
                {
                    if (_count == 0) { _idle.Set(); break; }
                    next = _queue[_head];
                    _queue[_head] = null;
                    _head = (_head + 1) % Capacity;
                    _count--;
                }
                // Each owner keeps its own failures (and logs them); one bad write stops no other.
                try { next.WriteNow(); }
                catch (Exception e) { Log.Error($"A background write failed: {e.Message}"); }
            }
            if (_stopping) return;
        }
    }

    /// <summary>Finishes what is queued, then ends the thread.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _work.Set();
        // The events stay: a late flush (the engine's dispose) finds the writer idle and returns.
        if (Thread.CurrentThread != _thread) _thread.Join();
    }
}

namespace Brimwell.Platform.Services;

/// <summary>Carries out the reports it made itself, on the writer thread when there is one.</summary>
public interface IServiceReporter
{
    void Send(in ServiceReport report);
}

/// <summary>One report to an outside service: what its reporter makes of the kind, the id and the value.</summary>
public readonly record struct ServiceReport(IServiceReporter To, int Kind, string Id, double Value);

/// <summary>
/// The reports a save makes to the outside services (achievements, leaderboards, the backend's best
/// score), sent in the order they were made. With the engine's writer thread they go from there, so
/// the frame that saves neither touches the local database nor formats the reports' log lines;
/// without one they go at once. Queueing allocates nothing once the buffer has held a save's worth.
/// </summary>
public sealed class ServiceOutbox : IBackgroundWrite
{
    readonly Lock _gate = new();
    ServiceReport[] _queued = new ServiceReport[32];
    ServiceReport[] _sending = new ServiceReport[32];
    int _count;

    public static void Send(IServiceReporter to, int kind, string id, double value)
    {
        var report = new ServiceReport(to, kind, id, value);
        var engine = Engine.Current;
        var writes = engine?.Get<BackgroundWrites>();
        if (writes == null) { to.Send(report); return; }
        var outbox = Of(engine);
        outbox.Add(report);
        writes.Post(outbox);
    }

    /// <summary>The engine's outbox, made on first use; the game makes it with its scene, before any save.</summary>
    public static ServiceOutbox Of(Engine engine) => engine.GetOrCreate(static _ => new ServiceOutbox());

    /// <summary>Returns once every report made so far has been sent: for a read that must see them.</summary>
    public static void Drain() => Engine.Current?.Get<BackgroundWrites>()?.WaitIdle();

    void Add(in ServiceReport report)
    {
        lock (_gate)
        {
            if (_count == _queued.Length) Array.Resize(ref _queued, _count * 2);
            _queued[_count++] = report;
        }
    }

    public void WriteNow()
    {
        int n;
        // Only the writer swaps and sends, so the buffer it sends from is its own until the next swap.
        lock (_gate)
        {
            (_queued, _sending) = (_sending, _queued);
            n = _count;
            _count = 0;
        }
        for (int i = 0; i < n; i++)
        {
            var report = _sending[i];
            _sending[i] = default;
            // One failing service stops none of the others.
            try { report.To.Send(report); }
            catch (Exception e) { Log.Error($"A report to the game services failed: {e.Message}"); }
        }
    }
}

using System.Text;

namespace Brimwell.Desktop;

/// <summary>
/// The bench's allocation probe (--alloc-trace): what each system, component, timed sequence and
/// drawing step allocated, printed for every frame after the warm-up that allocated at all.
/// A diagnostic only: it allocates itself, but only when it prints.
/// </summary>
sealed class AllocationTrace : IAllocationProbe
{
    const int MaxParts = 64;
    readonly (string phase, object who, long bytes)[] _parts = new (string, object, long)[MaxParts];
    int _count;
    readonly int _warmupFrames;

    public AllocationTrace(int warmupFrames) => _warmupFrames = warmupFrames;

    public void Allocated(string phase, object who, long bytes)
    {
        if (_count < MaxParts) _parts[_count++] = (phase, who, bytes);
    }

    /// <summary>Measures one step of the host's frame (drawing, the end of frame).</summary>
    public void Host(string phase, long since)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - since;
        if (bytes > 0) Allocated(phase, null, bytes);
    }

    public void FrameEnded(int frame, long total)
    {
        if (frame >= _warmupFrames && total > 0)
        {
            var line = new StringBuilder().Append("alloc-trace: frame ").Append(frame).Append(' ').Append(total).Append(" B:");
            for (int i = 0; i < _count; i++)
            {
                var (phase, who, bytes) = _parts[i];
                line.Append(' ').Append(phase);
                if (who != null) line.Append(':').Append(who.GetType().Name);
                line.Append('=').Append(bytes);
            }
            Console.Error.WriteLine(line.ToString());
        }
        Array.Clear(_parts, 0, _count);
        _count = 0;
    }
}

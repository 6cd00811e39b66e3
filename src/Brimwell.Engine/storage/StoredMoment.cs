namespace Brimwell.Platform.Storage;

/// <summary>
/// Moments in time as one 64-bit integer: the low 62 bits count 100-ns ticks since 0001-01-01,
/// the top two bits give the kind (01 = UTC). Timers store their end moment this way.
/// </summary>
public static class StoredMoment
{
    const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    const long UtcFlag = 0x4000_0000_0000_0000;

    /// <summary>Encodes the moment as UTC (a local time is converted first).</summary>
    public static long Encode(DateTime moment)
    {
        var utc = moment.Kind == DateTimeKind.Local ? moment.ToUniversalTime() : moment;
        return utc.Ticks | UtcFlag;
    }

    /// <summary>Decodes a stored moment as UTC; a value that is no moment at all gives false.</summary>
    public static bool TryDecode(long stored, out DateTime utc)
    {
        long ticks = stored & TicksMask;
        int kind = (int)((ulong)stored >> 62);
        utc = default;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        if (kind == 2 || kind == 3)
        {
            // Local moments written by other tools: let the runtime undo its own encoding.
            try { utc = DateTime.FromBinary(stored).ToUniversalTime(); return true; } catch (ArgumentException) { return false; }
        }
        utc = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }

    /// <summary>The stored moment under <paramref name="key"/>; a missing or broken one reads as now, so a timer never started reads as elapsed.</summary>
    public static DateTime GetMoment(this IPreferenceStore store, string key)
    {
        // -1 is no valid moment, so a missing or wrongly typed entry falls through to now.
        if (TryDecode(store.GetLong(key, -1), out var utc)) return utc;
        return DateTime.UtcNow;
    }

    public static void SetMoment(this IPreferenceStore store, string key, DateTime moment) =>
        store.SetLong(key, Encode(moment));
}

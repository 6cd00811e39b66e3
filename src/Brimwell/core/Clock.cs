namespace Brimwell.Core;

/// <summary>The game's source of the current UTC moment; tests replace it to move time across a closed app.</summary>
public static class Clock
{
    static readonly Func<DateTime> System = () => DateTime.UtcNow;
    static Func<DateTime> _utcNow = System;

    public static Func<DateTime> UtcNow
    {
        get => _utcNow;
        set => _utcNow = value ?? System;
    }

    public static DateTime Now => _utcNow();

    public static void Reset() => _utcNow = System;
}

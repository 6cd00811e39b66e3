namespace Brimwell.Core;

/// <summary>The game's source of the current UTC moment; tests replace it to move time across a closed app.</summary>
public static class Clock
{
    static readonly Func<DateTime> System = () => DateTime.UtcNow;
    // Per flow, so a test moving time moves only its own; the game has one flow.
    static readonly FlowLocal<Func<DateTime>> _utcNow = new(static () => System);

    public static Func<DateTime> UtcNow
    {
        get => _utcNow.Value;
        set => _utcNow.Value = value ?? System;
    }

    public static DateTime Now => _utcNow.Value();

    public static void Reset() => _utcNow.Value = System;
}

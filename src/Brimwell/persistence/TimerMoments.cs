using Brimwell.Core;

namespace Brimwell.Persistence;

/// <summary>
/// Timers that run on while the game is closed: they store their end moment, never a remaining
/// duration. Start with <c>GamePreferences.GoalsTimer = TimerMoments.EndAfter(seconds)</c>, test with
/// <c>TimerMoments.IsActive(GamePreferences.GoalsTimer)</c>. An elapsed timer simply reads as inactive.
/// </summary>
public static class TimerMoments
{
    /// <summary>The end of a timer started now with a duration of <paramref name="seconds"/>.</summary>
    public static DateTime EndAfter(double seconds) => Clock.Now.AddSeconds(seconds);

    /// <summary>Active while end − now is more than zero.</summary>
    public static bool IsActive(DateTime end) => (end - Clock.Now).Ticks > 0;

    /// <summary>Time left, zero once elapsed.</summary>
    public static TimeSpan Remaining(DateTime end)
    {
        var left = end - Clock.Now;
        return left.Ticks > 0 ? left : TimeSpan.Zero;
    }

    public static double RemainingSeconds(DateTime end) => Remaining(end).TotalSeconds;

    /// <summary>The on-screen countdown, hours:minutes:seconds.</summary>
    public static string Format(TimeSpan left)
    {
        if (left.Ticks < 0) left = TimeSpan.Zero;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }
}

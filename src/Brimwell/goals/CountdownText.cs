using System.Runtime.InteropServices;

namespace Brimwell.Goals;

/// <summary>
/// A countdown's "{0:00}:{1:00}:{2:00}" (hours, minutes, seconds) written into two strings made
/// once and used in turn, so a label that counts down every frame allocates nothing.
/// </summary>
public sealed class CountdownText
{
    readonly string[] _strings = { "00:00:00", "00:00:00" };
    bool _second;

    public static string Format(TimeSpan t) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", Math.Min(99, (int)t.TotalHours), t.Minutes, t.Seconds);

    public string Write(TimeSpan t)
    {
        if (t < TimeSpan.Zero) t = TimeSpan.Zero;
        int h = Math.Min(99, (int)t.TotalHours), m = t.Minutes, s = t.Seconds;
        _second = !_second;
        string text = _strings[_second ? 1 : 0];
        var c = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(text.AsSpan()), text.Length);
        c[0] = (char)('0' + h / 10); c[1] = (char)('0' + h % 10);
        c[3] = (char)('0' + m / 10); c[4] = (char)('0' + m % 10);
        c[6] = (char)('0' + s / 10); c[7] = (char)('0' + s % 10);
        return text;
    }
}

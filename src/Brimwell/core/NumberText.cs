using System.Runtime.InteropServices;

namespace Brimwell.Core;

/// <summary>
/// The text of a counter that changes often (the score), written into strings made once: two for
/// each number of digits, used in turn, so a label always gets a string other than the one it holds
/// and measures it again. A string handed out is rewritten two changes later; only a label that shows
/// the latest value should keep one.
/// </summary>
public sealed class NumberText
{
    const int MaxDigits = 11; // a minus and ten digits hold every int
    readonly string[] _strings = new string[MaxDigits * 2];
    readonly bool[] _second = new bool[MaxDigits];

    public NumberText()
    {
        for (int i = 0; i < _strings.Length; i++) _strings[i] = new string('0', i / 2 + 1);
    }

    /// <summary>The invariant decimal text of <paramref name="value"/>, without allocating.</summary>
    public string Format(int value)
    {
        Span<char> digits = stackalloc char[MaxDigits];
        value.TryFormat(digits, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        int slot = length - 1;
        _second[slot] = !_second[slot];
        string s = _strings[slot * 2 + (_second[slot] ? 1 : 0)];
        // Strings are immutable to everyone else; these two are this writer's own buffers.
        var chars = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(s.AsSpan()), s.Length);
        digits[..length].CopyTo(chars);
        return s;
    }
}

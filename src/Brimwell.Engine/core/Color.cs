/*
 * Holds colours as four floats and blends them along keyed ramps. Hex text becomes channels by
 * dividing bytes by 255, and ToHex reverses that by scaling and rounding. Gradient.Evaluate finds
 * the pair of keys around a time and hands their colours to Color.LerpUnclamped, alpha included.
 */
using System.Globalization;

namespace Brimwell.Platform.Core;

/// <summary>An RGBA colour with channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Magenta = new(1, 0, 1, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"bad colour '{hex}'");
        uint v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits carry no alpha, so opaque is appended and both forms unpack alike: FF8000
        // becomes FF8000FF, giving 1, about 0.502, 0 and 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Channels compare exactly, so two colours with the same hex text can still be unequal.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Channels must lie in 0..1 to print two digits each; 0.5 gives 127.5, which rounds to 128 and
    /// prints 80.
    /// </summary>
    public string ToHex() =>
        $"#{(int)MathF.Round(R * 255):X2}{(int)MathF.Round(G * 255):X2}{(int)MathF.Round(B * 255):X2}{(int)MathF.Round(A * 255):X2}";

    public override string ToString() => ToHex();
}

/// <summary>A colour ramp over 0..1 with colour and alpha keys, evaluated without allocation.</summary>
public sealed class Gradient
{
    public struct Key { public float Time; public Color Color; public Key(float t, Color c) { Time = t; Color = c; } }

    /// <summary>
    /// Evaluate needs at least one key, in ascending Time order.
    /// </summary>
    public Key[] Keys { get; set; }

    /// <summary>
    /// The caller's array is kept, not copied; no keys means constant white.
    /// </summary>
    public Gradient(params Key[] keys) { Keys = keys.Length == 0 ? new[] { new Key(0, Color.White) } : keys; }

    public static Gradient Constant(Color c) => new(new Key(0, c));

    public static Gradient TwoColor(Color a, Color b) => new(new Key(0, a), new Key(1, b));

    public Color Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            // The first key at or after t ends the segment. With keys at 0, 0.5, 0.5 and 1, t =
            // 0.5 gives the second key's colour, while 0.6 blends the last two with u = 0.2, a
            // hard step.
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float u = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return Color.LerpUnclamped(k[i - 1].Color, k[i].Color, u);
            }
        }
        return k[^1].Color;
    }
}

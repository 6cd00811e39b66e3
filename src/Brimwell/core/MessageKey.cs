using System.Runtime.CompilerServices;

namespace Brimwell.Core;

/// <summary>
/// A bus key: the enum type and its value together, so equal numbers of different enums never meet.
/// Built from a generic enum without boxing.
/// </summary>
public readonly struct MessageKey : IEquatable<MessageKey>
{
    public readonly Type EnumType;
    public readonly long Value;

    public MessageKey(Type enumType, long value) { EnumType = enumType; Value = value; }

    /// <summary>The key of <paramref name="value"/>; allocation-free.</summary>
    public static MessageKey Of<TEnum>(TEnum value) where TEnum : struct, Enum =>
        new(typeof(TEnum), EnumBits<TEnum>.ToLong(value));

    /// <summary>The key of an enum held as <see cref="Enum"/> (already boxed by the caller); same key as <see cref="Of{TEnum}"/>.</summary>
    public static MessageKey Of(Enum value)
    {
        if (value == null) throw new ArgumentNullException(nameof(value));
        var type = value.GetType();
        long bits = Type.GetTypeCode(Enum.GetUnderlyingType(type)) switch
        {
            TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => unchecked((long)Convert.ToUInt64(value)),
            _ => Convert.ToInt64(value),
        };
        return new MessageKey(type, bits);
    }

    public bool Equals(MessageKey other) => Value == other.Value && ReferenceEquals(EnumType, other.EnumType);
    public override bool Equals(object obj) => obj is MessageKey k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(EnumType), Value);
    public override string ToString() => $"{EnumType?.Name}.{Value}";
}

/// <summary>Reads an enum's bits as a 64-bit number: signed types sign-extend, unsigned ones zero-extend (like <see cref="Convert"/>).</summary>
internal static class EnumBits<TEnum> where TEnum : struct, Enum
{
    static readonly TypeCode Code = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TEnum)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToLong(TEnum value)
    {
        switch (Code)
        {
            case TypeCode.SByte: return Unsafe.As<TEnum, sbyte>(ref value);
            case TypeCode.Byte: return Unsafe.As<TEnum, byte>(ref value);
            case TypeCode.Int16: return Unsafe.As<TEnum, short>(ref value);
            case TypeCode.UInt16: return Unsafe.As<TEnum, ushort>(ref value);
            case TypeCode.Int32: return Unsafe.As<TEnum, int>(ref value);
            case TypeCode.UInt32: return Unsafe.As<TEnum, uint>(ref value);
            case TypeCode.UInt64: return unchecked((long)Unsafe.As<TEnum, ulong>(ref value));
            default: return Unsafe.As<TEnum, long>(ref value);
        }
    }
}

using System.Buffers.Binary;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Session;

/// <summary>The raw little-endian bytes of a setting value, as field changes carry them; no type travels.</summary>
public static class SerializeBinaryData
{
    /// <summary>The bytes of a boolean (4 bytes, 0 or 1), float, 32-bit integer, enumeration (its 32-bit value) or 3-vector (12 bytes).</summary>
    /// <exception cref="ArgumentException">Any other type.</exception>
    public static byte[] ObjectToByteArray(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = new byte[value is Vector3 ? 12 : 4];
        switch (value)
        {
            case bool b:
                BinaryPrimitives.WriteInt32LittleEndian(bytes, b ? 1 : 0);
                break;
            case float f:
                BinaryPrimitives.WriteSingleLittleEndian(bytes, f);
                break;
            case int i:
                BinaryPrimitives.WriteInt32LittleEndian(bytes, i);
                break;
            case Enum e:
                BinaryPrimitives.WriteInt32LittleEndian(bytes, Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Vector3 v:
                BinaryPrimitives.WriteSingleLittleEndian(bytes, v.x);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4), v.y);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(8), v.z);
                break;
            default:
                throw new ArgumentException("Setting values are booleans, floats, integers, enumerations or 3-vectors, not " + value.GetType().Name + ".", nameof(value));
        }
        return bytes;
    }

    /// <summary>The value of <paramref name="fieldType"/> held in <paramref name="bytes"/>.</summary>
    /// <exception cref="ArgumentException">The byte count does not fit the type (4, or 12 for a 3-vector), an enumeration does not name the number, or the type is not supported.</exception>
    public static object ByteArrayToObject(byte[] bytes, Type fieldType)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(fieldType);
        var expected = fieldType == typeof(Vector3) ? 12 : 4;
        if (bytes.Length != expected)
        {
            throw new ArgumentException("A " + fieldType.Name + " value takes " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes, not " + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", nameof(bytes));
        }
        if (fieldType == typeof(bool))
        {
            return BinaryPrimitives.ReadInt32LittleEndian(bytes) != 0;
        }
        if (fieldType == typeof(float))
        {
            return BinaryPrimitives.ReadSingleLittleEndian(bytes);
        }
        if (fieldType == typeof(int))
        {
            return BinaryPrimitives.ReadInt32LittleEndian(bytes);
        }
        if (fieldType.IsEnum)
        {
            return ToDefinedEnum(fieldType, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        }
        if (fieldType == typeof(Vector3))
        {
            return new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes),
                BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4)),
                BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(8)));
        }
        throw new ArgumentException("Setting values are booleans, floats, integers, enumerations or 3-vectors, not " + fieldType.Name + ".", nameof(fieldType));
    }

    // Bytes come from peers: a number the enumeration does not name (or, for flags, a bit it does not name) is refused,
    // so no code behind the setting meets a value it was never written for.
    private static object ToDefinedEnum(Type enumType, int raw)
    {
        var value = Enum.ToObject(enumType, raw);
        var fits = AsLong(value) == raw;
        var defined = enumType.IsDefined(typeof(FlagsAttribute), inherit: false)
            ? (raw & ~DefinedBits(enumType)) == 0
            : Enum.IsDefined(enumType, value);
        if (!fits || !defined)
        {
            throw new ArgumentException(raw.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a value of " + enumType.Name + ".", nameof(raw));
        }
        return value;
    }

    private static long DefinedBits(Type enumType)
    {
        long bits = 0;
        foreach (var named in Enum.GetValues(enumType))
        {
            bits |= AsLong(named);
        }
        return bits;
    }

    private static long AsLong(object enumValue) =>
        Type.GetTypeCode(enumValue.GetType()) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(enumValue, System.Globalization.CultureInfo.InvariantCulture))
            : Convert.ToInt64(enumValue, System.Globalization.CultureInfo.InvariantCulture);
}

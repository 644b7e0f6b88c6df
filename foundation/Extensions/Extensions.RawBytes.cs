using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Kelvo.Internal;

namespace Kelvo;

/// <summary>
/// Raw value bytes: the little-endian memory images that travel in the protocol's <c>bytes</c>
/// fields, with no header, type tag, count or terminator, and two small collection helpers.
/// </summary>
/// <remarks>
/// Peers read these bytes with the same rules, so the layout is a wire format. Remote peers reach the
/// readers with their own bytes: every copy is bounded by both the bytes and the destination, and
/// only value types without reference fields are ever copied. All members are pure apart from the
/// arrays they fill and may run on any thread.
/// </remarks>
public static partial class Extensions
{
    private const string BytesValueTypesOnly = "Convert to bytes supports only value types.";
    private const string StructValueTypesOnly = "Convert to struct supports only value types.";
    private const string TypeValueTypesOnly = "Convert to struct supports only value types and arrays of value type.";
    private const string BooleanArraysNotCarried =
        "Arrays of truth values are not carried: a truth value travels as 4 bytes but is stored as 1.";

    static Extensions()
    {
        // The wire is the little-endian memory image; on a big-endian host every block copy would
        // silently swap each number, so refuse loudly instead.
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("Raw value bytes need a little-endian host.");
        }
    }

    /// <summary>The raw value bytes of a single value, a text or an array of a plain value type.</summary>
    /// <returns>An empty array for null or an empty array; UTF-8 for a text; the memory image otherwise.</returns>
    /// <exception cref="NotSupportedException">The value is neither a plain value type, a text, nor an array of one.</exception>
    public static byte[] ConvertToBytes(this object? obj)
    {
        switch (obj)
        {
            case null:
                return [];
            case string text:
                return Encoding.UTF8.GetBytes(text);
            case Array array:
                return ArrayToBytes(array);
        }

        var image = ValueImage.For(obj.GetType()) ?? throw new NotSupportedException(BytesValueTypesOnly);
        return image.ToBytes(obj);
    }

    /// <summary>The elements' images of <paramref name="array"/> back to back: size of T x length bytes.</summary>
    /// <exception cref="NotSupportedException">T is the truth value.</exception>
    public static byte[] ConvertToBytes<T>(this T[] array) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(array);
        RefuseBooleanElements<T>();
        var bytes = new byte[array.Length * ElementSize<T>()];
        CopyTo(array, bytes);
        return bytes;
    }

    /// <summary>Reads a value of <paramref name="type"/>: a single plain value, a text, or an array of a plain value type.</summary>
    /// <exception cref="NotSupportedException">Any other type.</exception>
    /// <exception cref="ArgumentException">The bytes do not fit the type (see <see cref="ConvertToStruct"/>), or are not a whole number of elements.</exception>
    public static object ConvertToType(this byte[] buffer, Type type)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (type == typeof(string) || ValueImage.For(type) is not null)
        {
            return ConvertToStruct(buffer, type);
        }

        var element = type is { IsSZArray: true } ? ValueImage.For(type.GetElementType()) : null;
        if (element is null)
        {
            throw new NotSupportedException(TypeValueTypesOnly);
        }

        if (element.IsBoolean)
        {
            throw new NotSupportedException(BooleanArraysNotCarried);
        }

        return element.ArrayFromBytes(buffer, WholeElements(buffer.Length, element.Size));
    }

    /// <summary>Reads one value of <paramref name="type"/>, or a text.</summary>
    /// <remarks>
    /// A buffer shorter than the value's image fills it from the first byte and leaves the rest zero.
    /// A truth value is true when its first byte is not 0.
    /// </remarks>
    /// <exception cref="NotSupportedException"><paramref name="type"/> is null or not a plain value type.</exception>
    /// <exception cref="ArgumentException">The buffer is longer than the value's image.</exception>
    public static object ConvertToStruct(this byte[] buffer, Type? type)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (type == typeof(string))
        {
            return Encoding.UTF8.GetString(buffer);
        }

        var image = ValueImage.For(type) ?? throw new NotSupportedException(StructValueTypesOnly);
        if (buffer.Length > image.WireSize)
        {
            throw new ArgumentException(
                string.Create(CultureInfo.InvariantCulture, $"{buffer.Length} bytes do not fit the {image.WireSize}-byte image of {type!.Name}."), nameof(buffer));
        }

        return image.FromBytes(buffer);
    }

    /// <summary>Reads an array of T from <paramref name="byteCount"/> bytes of <paramref name="buffer"/> at <paramref name="offset"/>.</summary>
    /// <remarks>Without a byte count, the rest of the buffer from <paramref name="offset"/> is read.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The range reaches outside the buffer.</exception>
    /// <exception cref="ArgumentException">The byte count is not a whole number of elements.</exception>
    public static T[] ConvertToArray<T>(this byte[] buffer, int offset = 0, int? byteCount = null) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(buffer);
        RefuseBooleanElements<T>();
        return ConvertToArray<T>(Range(buffer, offset, byteCount));
    }

    /// <summary>Reads all of <paramref name="bytes"/> as an array of T.</summary>
    /// <exception cref="ArgumentException">The length is not a whole number of elements.</exception>
    internal static T[] ConvertToArray<T>(ReadOnlySpan<byte> bytes) where T : unmanaged
    {
        RefuseBooleanElements<T>();
        var array = new T[WholeElements(bytes.Length, ElementSize<T>())];
        bytes.CopyTo(MemoryMarshal.AsBytes(array.AsSpan()));
        return array;
    }

    /// <summary>Copies the start of <paramref name="array"/>'s image into <paramref name="buffer"/> at <paramref name="offset"/>.</summary>
    /// <remarks>Without a byte count, as many bytes as the buffer holds from <paramref name="offset"/> on.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The count reaches past the buffer or the array.</exception>
    /// <exception cref="ArgumentException">The byte count is not a whole number of elements.</exception>
    public static void CopyTo<T>(this T[] array, byte[] buffer, int offset = 0, int? byteCount = null) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(buffer);
        RefuseBooleanElements<T>();
        var target = Range(buffer, offset, byteCount);
        var image = ArrayImage(array, target.Length);
        image.CopyTo(target);
    }

    /// <summary>Copies <paramref name="byteCount"/> bytes of <paramref name="buffer"/> at <paramref name="offset"/> over the start of <paramref name="array"/>'s image.</summary>
    /// <remarks>Without a byte count, the rest of the buffer from <paramref name="offset"/> is copied.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The count reaches past the buffer or the array.</exception>
    /// <exception cref="ArgumentException">The byte count is not a whole number of elements.</exception>
    public static void CopyFrom<T>(this T[] array, byte[] buffer, int offset = 0, int? byteCount = null) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(buffer);
        RefuseBooleanElements<T>();
        var source = Range(buffer, offset, byteCount);
        var image = ArrayImage(array, source.Length);
        source.CopyTo(image);
    }

    /// <summary>A new array of <paramref name="length"/> bytes copied from <paramref name="startIndex"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range reaches outside the array.</exception>
    public static byte[] GetRange(this byte[] array, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(array);
        return array.AsSpan(startIndex, length).ToArray();
    }

    private static byte[] ArrayToBytes(Array array)
    {
        if (array.Length == 0)
        {
            return [];
        }

        // The element type decides, not the first element: an object[] holding a boxed number has
        // references for its image, which must never reach the wire.
        var element = ValueImage.For(array.GetType().GetElementType());
        if (element is null || !IsPresent(array))
        {
            throw new NotSupportedException(BytesValueTypesOnly);
        }

        if (element.IsBoolean)
        {
            throw new NotSupportedException(BooleanArraysNotCarried);
        }

        return element.ArrayToBytes(array);
    }

    private static bool IsPresent(Array array) => array.Rank > 1 || array.GetValue(0) is not null;

    private static Span<byte> ArrayImage<T>(T[] array, int byteCount) where T : unmanaged
    {
        var image = MemoryMarshal.AsBytes(array.AsSpan());
        if (byteCount > image.Length)
        {
            throw new ArgumentOutOfRangeException(
                nameof(byteCount), byteCount, string.Create(CultureInfo.InvariantCulture, $"The array's image holds only {image.Length} bytes."));
        }

        WholeElements(byteCount, ElementSize<T>());
        return image[..byteCount];
    }

    private static Span<byte> Range(byte[] buffer, int offset, int? byteCount)
    {
        if ((uint)offset > (uint)buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), offset, string.Create(CultureInfo.InvariantCulture, $"The bytes hold only {buffer.Length}."));
        }

        var count = byteCount ?? buffer.Length - offset;
        if (count < 0 || count > buffer.Length - offset)
        {
            throw new ArgumentOutOfRangeException(
                nameof(byteCount), count, string.Create(CultureInfo.InvariantCulture, $"{buffer.Length - offset} bytes remain after offset {offset}."));
        }

        return buffer.AsSpan(offset, count);
    }

    private static int WholeElements(int byteCount, int elementSize)
    {
        if (byteCount % elementSize != 0)
        {
            throw new ArgumentException(
                string.Create(CultureInfo.InvariantCulture, $"{byteCount} bytes are not a whole number of {elementSize}-byte elements."), nameof(byteCount));
        }

        return byteCount / elementSize;
    }

    private static int ElementSize<T>() where T : unmanaged => System.Runtime.CompilerServices.Unsafe.SizeOf<T>();

    private static void RefuseBooleanElements<T>()
    {
        if (typeof(T) == typeof(bool))
        {
            throw new NotSupportedException(BooleanArraysNotCarried);
        }
    }
}

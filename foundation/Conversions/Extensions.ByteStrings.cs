using Google.Protobuf;

namespace Kelvo.Vorna.SDK;

public static partial class Extensions
{
    /// <summary>The protocol byte string of the raw value bytes of a single value, text or array.</summary>
    /// <exception cref="NotSupportedException">The value is neither a plain value, a text, nor an array of plain values.</exception>
    public static ByteString ConvertToByteString(this object? obj) =>
        // The bytes are a fresh array nobody else holds, so wrapping it saves a second copy.
        UnsafeByteOperations.UnsafeWrap(global::Kelvo.Extensions.ConvertToBytes(obj));

    /// <summary>The protocol byte string of a packed array: the elements' images back to back, no count.</summary>
    public static ByteString ConvertToByteString<T>(this T[] array) where T : unmanaged =>
        UnsafeByteOperations.UnsafeWrap(global::Kelvo.Extensions.ConvertToBytes(array));

    /// <summary>The elements packed in a protocol byte string; empty bytes give an empty array.</summary>
    /// <exception cref="ArgumentException">The length is not a whole number of elements.</exception>
    public static T[] ConvertToArray<T>(this ByteString bytes) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return global::Kelvo.Extensions.ConvertToArray<T>(bytes.Span);
    }

    /// <summary>A protocol byte string holding a copy of <paramref name="bytes"/>.</summary>
    public static ByteString ToByteString(this byte[] bytes) => ByteString.CopyFrom(bytes);
}

using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kelvo.Internal;

/// <summary>
/// Raw memory images of one plain value type, reached from a runtime <see cref="Type"/>.
/// </summary>
/// <remarks>
/// The readers and writers of raw value bytes get boxed values and runtime types; one generic
/// instance per type does the block copies, so nothing reflects per call. A type with reference
/// fields is never copied: its bytes would be addresses, and reading one from a peer's bytes would
/// forge references.
/// </remarks>
internal abstract class ValueImage
{
    private static readonly ConcurrentDictionary<Type, ValueImage?> Cache = new();

    /// <summary>Size of one value's memory image, in bytes.</summary>
    public abstract int Size { get; }

    /// <summary>Size of one value's wire image, in bytes (a truth value travels as 4).</summary>
    public abstract int WireSize { get; }

    /// <summary>True for the truth value, whose wire image differs from its memory image.</summary>
    public abstract bool IsBoolean { get; }

    /// <summary>The image of a plain value type, or null when the type is not one.</summary>
    public static ValueImage? For(Type? type)
    {
        if (type is null || !type.IsValueType || type.ContainsGenericParameters || type.IsByRefLike)
        {
            return null;
        }

        return Cache.GetOrAdd(type, Create);
    }

    public abstract byte[] ToBytes(object value);

    /// <summary>A zero value with <paramref name="bytes"/> copied over its wire image from the first byte.</summary>
    public abstract object FromBytes(ReadOnlySpan<byte> bytes);

    /// <summary>The elements' images back to back.</summary>
    public abstract byte[] ArrayToBytes(Array array);

    /// <summary>A new array of <paramref name="count"/> elements filled from <paramref name="bytes"/>.</summary>
    public abstract Array ArrayFromBytes(ReadOnlySpan<byte> bytes, int count);

    private static ValueImage? Create(Type type)
    {
        ValueImage image;
        try
        {
            image = (ValueImage)Activator.CreateInstance(typeof(ValueImage<>).MakeGenericType(type))!;
        }
        catch (ArgumentException)
        {
            // A type the runtime cannot use as a generic argument is no plain value either.
            return null;
        }

        return image.ContainsReferences ? null : image;
    }

    protected abstract bool ContainsReferences { get; }
}

internal sealed class ValueImage<T> : ValueImage where T : struct
{
    public override int Size => Unsafe.SizeOf<T>();

    public override int WireSize => typeof(T) == typeof(bool) ? sizeof(int) : Unsafe.SizeOf<T>();

    public override bool IsBoolean => typeof(T) == typeof(bool);

    protected override bool ContainsReferences => RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    public override byte[] ToBytes(object value)
    {
        var typed = (T)value;
        if (typeof(T) == typeof(bool))
        {
            return [Unsafe.As<T, bool>(ref typed) ? (byte)1 : (byte)0, 0, 0, 0];
        }

        var bytes = new byte[Unsafe.SizeOf<T>()];
        Unsafe.WriteUnaligned(ref bytes[0], typed);
        return bytes;
    }

    public override object FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (typeof(T) == typeof(bool))
        {
            // Only the first byte decides, so any peer's bytes give a well-formed true or false.
            return bytes.Length > 0 && bytes[0] != 0;
        }

        T value = default;
        bytes.CopyTo(MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref value, 1)));
        return value;
    }

    public override byte[] ArrayToBytes(Array array)
    {
        var source = MemoryMarshal.CreateReadOnlySpan(
            ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(array)), array.Length);
        return MemoryMarshal.AsBytes(source).ToArray();
    }

    public override Array ArrayFromBytes(ReadOnlySpan<byte> bytes, int count)
    {
        var result = new T[count];
        bytes.CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }
}

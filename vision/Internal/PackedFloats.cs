using System.Buffers.Binary;
using System.Numerics;
using Google.Protobuf;

namespace Kelvo.VisionServer.Internal;

/// <summary>Arrays in bytes fields: raw little-endian float32 elements back to back, without a count.</summary>
internal static class PackedFloats
{
    internal const int VectorSize = 12;
    internal const int RotationSize = 16;
    internal const int MatrixSize = 64;

    internal static ByteString Vectors(IReadOnlyList<Vector3> values)
    {
        var bytes = new byte[values.Count * VectorSize];
        for (var i = 0; i < values.Count; i++)
        {
            var span = bytes.AsSpan(i * VectorSize);
            BinaryPrimitives.WriteSingleLittleEndian(span, values[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(span[4..], values[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[8..], values[i].Z);
        }

        // The array is ours and never touched again, so the message may keep it without a copy.
        return UnsafeByteOperations.UnsafeWrap(bytes);
    }

    /// <summary>Rotations as (x, y, z, w), 16 bytes each.</summary>
    internal static ByteString Rotations(Quaternion value, int count)
    {
        var bytes = new byte[count * RotationSize];
        for (var i = 0; i < count; i++)
        {
            var span = bytes.AsSpan(i * RotationSize);
            BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
            BinaryPrimitives.WriteSingleLittleEndian(span[12..], value.W);
        }

        return UnsafeByteOperations.UnsafeWrap(bytes);
    }

    /// <summary>Plain floats, for confidences and 4x4 matrices already laid out row by row.</summary>
    internal static ByteString Floats(IReadOnlyList<float> values)
    {
        var bytes = new byte[values.Count * 4];
        for (var i = 0; i < values.Count; i++)
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return UnsafeByteOperations.UnsafeWrap(bytes);
    }

    internal static float[] ToFloats(ByteString bytes)
    {
        var span = bytes.Span;
        var values = new float[span.Length / 4];
        for (var i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadSingleLittleEndian(span[(i * 4)..]);
        return values;
    }

    /// <summary>Decodes 3-vectors; left-over bytes that do not make a whole vector are ignored.</summary>
    internal static Vector3[] ToVectors(ByteString bytes)
    {
        var span = bytes.Span;
        var values = new Vector3[span.Length / VectorSize];
        for (var i = 0; i < values.Length; i++)
        {
            var at = span[(i * VectorSize)..];
            values[i] = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(at),
                BinaryPrimitives.ReadSingleLittleEndian(at[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(at[8..]));
        }

        return values;
    }

    /// <summary>Whether the field holds whole elements of <paramref name="elementSize"/> bytes, every float finite.</summary>
    internal static bool IsWellFormed(ByteString bytes, int elementSize)
    {
        var span = bytes.Span;
        if (span.Length % elementSize != 0)
            return false;
        for (var i = 0; i < span.Length; i += 4)
        {
            if (!float.IsFinite(BinaryPrimitives.ReadSingleLittleEndian(span[i..])))
                return false;
        }

        return true;
    }
}

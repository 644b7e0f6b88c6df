using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public static partial class Extensions
{
    private const int MatrixFloats = 16;

    /// <summary>A new list x, y.</summary>
    public static float[] ToArray(this Vector2 v) => [v.x, v.y];

    /// <summary>A new list x, y, z.</summary>
    public static float[] ToArray(this Vector3 v) => [v.x, v.y, v.z];

    /// <summary>A new list x, y, z, w.</summary>
    public static float[] ToArray(this Vector4 v) => [v.x, v.y, v.z, v.w];

    /// <summary>A new list x, y, z, w.</summary>
    public static float[] ToArray(this Quaternion q) => [q.x, q.y, q.z, q.w];

    /// <summary>The 16 floats of a matrix row by row (m00, m01, m02, m03, m10, ...), the layout of wire matrices.</summary>
    public static float[] ToArray(this Matrix4x4 m)
    {
        var result = new float[MatrixFloats];
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                result[(4 * r) + c] = m[r, c];
            }
        }

        return result;
    }

    /// <summary>The 2-vector (v[s], v[s + 1]).</summary>
    /// <exception cref="IndexOutOfRangeException">The list is too short.</exception>
    public static Vector2 ToVector2(this float[] v, int startIndex = 0) => new(v[startIndex], v[startIndex + 1]);

    /// <summary>The 3-vector of three floats from <paramref name="startIndex"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">The list is too short.</exception>
    public static Vector3 ToVector3(this float[] v, int startIndex = 0) =>
        new(v[startIndex], v[startIndex + 1], v[startIndex + 2]);

    /// <summary>The 4-vector of four floats from <paramref name="startIndex"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">The list is too short.</exception>
    public static Vector4 ToVector4(this float[] v, int startIndex = 0) =>
        new(v[startIndex], v[startIndex + 1], v[startIndex + 2], v[startIndex + 3]);

    /// <summary>The rotation (x, y, z, w) of four floats from <paramref name="startIndex"/>, not normalised.</summary>
    /// <exception cref="IndexOutOfRangeException">The list is too short.</exception>
    public static Quaternion ToQuaternion(this float[] v, int startIndex = 0) =>
        new(v[startIndex], v[startIndex + 1], v[startIndex + 2], v[startIndex + 3]);

    /// <summary>The matrix of 16 floats read row by row: element (r, c) is array[startIndex + 4r + c].</summary>
    /// <exception cref="ArgumentException">"Array size must be 16" unless the list holds exactly 16 floats.</exception>
    /// <exception cref="IndexOutOfRangeException">Any <paramref name="startIndex"/> but 0, since the list holds exactly 16.</exception>
    public static Matrix4x4 ToMatrix4x4(this float[]? array, int startIndex = 0)
    {
        if (array is null || array.Length != MatrixFloats)
        {
            throw new ArgumentException("Array size must be 16");
        }

        // Reads the last float first so that a bad start index fails before anything is built.
        _ = array[startIndex + MatrixFloats - 1];
        var m = new Matrix4x4();
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                m[r, c] = array[startIndex + (4 * r) + c];
            }
        }

        return m;
    }

    /// <summary>2-vectors from consecutive pairs; a trailing odd float is ignored.</summary>
    public static Vector2[] ToVector2Array(this float[] v) => ToMarshalArray<Vector2>(v, 2);

    /// <summary>3-vectors from consecutive triples; trailing floats are ignored.</summary>
    public static Vector3[] ToVector3Array(this float[] v) => ToMarshalArray<Vector3>(v, 3);

    /// <summary>4-vectors from consecutive quadruples; trailing floats are ignored.</summary>
    public static Vector4[] ToVector4Array(this float[] v) => ToMarshalArray<Vector4>(v, 4);

    /// <summary>Rotations (x, y, z, w) from consecutive quadruples; trailing floats are ignored.</summary>
    public static Quaternion[] ToQuaternionArray(this float[] v) => ToMarshalArray<Quaternion>(v, 4);

    /// <summary>Matrices from consecutive groups of 16 floats, each in memory order: column by column.</summary>
    /// <remarks>Unlike <see cref="ToMatrix4x4"/>, which reads the row-by-row wire layout.</remarks>
    public static Matrix4x4[] ToMatrix4x4Array(this float[] v) => ToMarshalArray<Matrix4x4>(v, MatrixFloats);

    /// <summary>
    /// Copies the float data from the start of <paramref name="source"/> over the memory image of
    /// length / <paramref name="step"/> elements of T, in one block.
    /// </summary>
    /// <exception cref="ArgumentException">The elements would need more floats than the source holds.</exception>
    public static T[] ToMarshalArray<T>(this float[] source, int step = 1) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        var count = source.Length / step;
        var bytes = (long)count * Unsafe.SizeOf<T>();
        var available = MemoryMarshal.AsBytes(source.AsSpan());
        if (bytes > available.Length)
        {
            throw new ArgumentException("The elements need more floats than the source holds.", nameof(step));
        }

        var result = new T[count];
        available[..(int)bytes].CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }
}

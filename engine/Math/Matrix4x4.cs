using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kelvo.Engine;

/// <summary>
/// A 4x4 matrix for column vectors (<c>M * v</c>; translation in m03, m13, m23).
/// Fields are declared column by column, so the memory image is column-major.
/// </summary>
/// <remarks>Field <c>mRC</c> is row R, column C. <c>a * b</c> applies <c>b</c> first.</remarks>
[StructLayout(LayoutKind.Sequential)]
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    // Column 0.
    public float m00;
    public float m10;
    public float m20;
    public float m30;
    // Column 1.
    public float m01;
    public float m11;
    public float m21;
    public float m31;
    // Column 2.
    public float m02;
    public float m12;
    public float m22;
    public float m32;
    // Column 3 (translation).
    public float m03;
    public float m13;
    public float m23;
    public float m33;

    /// <summary>Builds a matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new()
    {
        m00 = 1f,
        m11 = 1f,
        m22 = 1f,
        m33 = 1f,
    };

    /// <summary>Element at <paramref name="row"/>, <paramref name="column"/>.</summary>
    public float this[int row, int column]
    {
        readonly get => this[ToIndex(row, column)];
        set => this[ToIndex(row, column)] = value;
    }

    /// <summary>Element by column-major index (row + column * 4).</summary>
    public float this[int index]
    {
        readonly get
        {
            if ((uint)index >= 16)
                throw new IndexOutOfRangeException("Invalid matrix index.");
            return MemoryMarshal.CreateReadOnlySpan(in m00, 16)[index];
        }
        set
        {
            if ((uint)index >= 16)
                throw new IndexOutOfRangeException("Invalid matrix index.");
            MemoryMarshal.CreateSpan(ref m00, 16)[index] = value;
        }
    }

    private static int ToIndex(int row, int column)
    {
        if ((uint)row >= 4 || (uint)column >= 4)
            throw new IndexOutOfRangeException("Invalid matrix index.");
        return row + column * 4;
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>The translation part (column 3).</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly bool isIdentity => Equals(identity);

    public readonly Matrix4x4 transpose => new(GetRow(0), GetRow(1), GetRow(2), GetRow(3));

    public readonly float determinant
    {
        get
        {
            // Cofactor expansion along the first row, in double for accuracy.
            double a = m00, b = m01, c = m02, d = m03;
            double e = m10, f = m11, g = m12, h = m13;
            double i = m20, j = m21, k = m22, l = m23;
            double m = m30, n = m31, o = m32, p = m33;
            var kp = k * p - l * o;
            var jp = j * p - l * n;
            var jo = j * o - k * n;
            var ip = i * p - l * m;
            var io = i * o - k * m;
            var inn = i * n - j * m;
            return (float)(a * (f * kp - g * jp + h * jo)
                - b * (e * kp - g * ip + h * io)
                + c * (e * jp - f * ip + h * inn)
                - d * (e * jo - f * io + g * inn));
        }
    }

    /// <summary>The general inverse; <see cref="zero"/> when the matrix is singular or not finite.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            Span<double> s = stackalloc double[16];
            for (var idx = 0; idx < 16; idx++)
                s[idx] = this[idx];
            // s is column-major: s[r + 4c]. Adjugate by cofactors (as in the MESA gluInvertMatrix).
            Span<double> inv = stackalloc double[16];
            inv[0] = s[5] * s[10] * s[15] - s[5] * s[11] * s[14] - s[9] * s[6] * s[15] + s[9] * s[7] * s[14] + s[13] * s[6] * s[11] - s[13] * s[7] * s[10];
            inv[4] = -s[4] * s[10] * s[15] + s[4] * s[11] * s[14] + s[8] * s[6] * s[15] - s[8] * s[7] * s[14] - s[12] * s[6] * s[11] + s[12] * s[7] * s[10];
            inv[8] = s[4] * s[9] * s[15] - s[4] * s[11] * s[13] - s[8] * s[5] * s[15] + s[8] * s[7] * s[13] + s[12] * s[5] * s[11] - s[12] * s[7] * s[9];
            inv[12] = -s[4] * s[9] * s[14] + s[4] * s[10] * s[13] + s[8] * s[5] * s[14] - s[8] * s[6] * s[13] - s[12] * s[5] * s[10] + s[12] * s[6] * s[9];
            inv[1] = -s[1] * s[10] * s[15] + s[1] * s[11] * s[14] + s[9] * s[2] * s[15] - s[9] * s[3] * s[14] - s[13] * s[2] * s[11] + s[13] * s[3] * s[10];
            inv[5] = s[0] * s[10] * s[15] - s[0] * s[11] * s[14] - s[8] * s[2] * s[15] + s[8] * s[3] * s[14] + s[12] * s[2] * s[11] - s[12] * s[3] * s[10];
            inv[9] = -s[0] * s[9] * s[15] + s[0] * s[11] * s[13] + s[8] * s[1] * s[15] - s[8] * s[3] * s[13] - s[12] * s[1] * s[11] + s[12] * s[3] * s[9];
            inv[13] = s[0] * s[9] * s[14] - s[0] * s[10] * s[13] - s[8] * s[1] * s[14] + s[8] * s[2] * s[13] + s[12] * s[1] * s[10] - s[12] * s[2] * s[9];
            inv[2] = s[1] * s[6] * s[15] - s[1] * s[7] * s[14] - s[5] * s[2] * s[15] + s[5] * s[3] * s[14] + s[13] * s[2] * s[7] - s[13] * s[3] * s[6];
            inv[6] = -s[0] * s[6] * s[15] + s[0] * s[7] * s[14] + s[4] * s[2] * s[15] - s[4] * s[3] * s[14] - s[12] * s[2] * s[7] + s[12] * s[3] * s[6];
            inv[10] = s[0] * s[5] * s[15] - s[0] * s[7] * s[13] - s[4] * s[1] * s[15] + s[4] * s[3] * s[13] + s[12] * s[1] * s[7] - s[12] * s[3] * s[5];
            inv[14] = -s[0] * s[5] * s[14] + s[0] * s[6] * s[13] + s[4] * s[1] * s[14] - s[4] * s[2] * s[13] - s[12] * s[1] * s[6] + s[12] * s[2] * s[5];
            inv[3] = -s[1] * s[6] * s[11] + s[1] * s[7] * s[10] + s[5] * s[2] * s[11] - s[5] * s[3] * s[10] - s[9] * s[2] * s[7] + s[9] * s[3] * s[6];
            inv[7] = s[0] * s[6] * s[11] - s[0] * s[7] * s[10] - s[4] * s[2] * s[11] + s[4] * s[3] * s[10] + s[8] * s[2] * s[7] - s[8] * s[3] * s[6];
            inv[11] = -s[0] * s[5] * s[11] + s[0] * s[7] * s[9] + s[4] * s[1] * s[11] - s[4] * s[3] * s[9] - s[8] * s[1] * s[7] + s[8] * s[3] * s[5];
            inv[15] = s[0] * s[5] * s[10] - s[0] * s[6] * s[9] - s[4] * s[1] * s[10] + s[4] * s[2] * s[9] + s[8] * s[1] * s[6] - s[8] * s[2] * s[5];

            var det = s[0] * inv[0] + s[1] * inv[4] + s[2] * inv[8] + s[3] * inv[12];
            if (det == 0 || !double.IsFinite(det))
                return zero;
            var invDet = 1.0 / det;
            var result = new Matrix4x4();
            for (var idx = 0; idx < 16; idx++)
                result[idx] = (float)(inv[idx] * invDet);
            return result;
        }
    }

    /// <summary>The rotation of the upper 3x3 with scale removed (identity when it is degenerate).</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // Forward and up columns fix the rotation; a mirrored matrix comes out as rotation * negative x scale,
            // which matches lossyScale.
            var forward = new Vector3(m02, m12, m22);
            var up = new Vector3(m01, m11, m21);
            return Quaternion.LookRotation(forward, up);
        }
    }

    /// <summary>The lengths of the three basis columns; x is negative when the matrix mirrors.</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            var sx = new Vector3(m00, m10, m20).magnitude;
            var sy = new Vector3(m01, m11, m21).magnitude;
            var sz = new Vector3(m02, m12, m22).magnitude;
            var det3 = m00 * (m11 * m22 - m12 * m21) - m01 * (m10 * m22 - m12 * m20) + m02 * (m10 * m21 - m11 * m20);
            return new Vector3(det3 < 0f ? -sx : sx, sy, sz);
        }
    }

    /// <summary>True when the matrix is an affine translate-rotate-scale with orthogonal axes.</summary>
    public readonly bool ValidTRS()
    {
        for (var idx = 0; idx < 16; idx++)
        {
            if (!float.IsFinite(this[idx]))
                return false;
        }
        if (m30 != 0f || m31 != 0f || m32 != 0f || m33 != 1f)
            return false;
        var c0 = new Vector3(m00, m10, m20);
        var c1 = new Vector3(m01, m11, m21);
        var c2 = new Vector3(m02, m12, m22);
        const float tolerance = 1e-4f;
        return MathF.Abs(Vector3.Dot(c0.normalized, c1.normalized)) < tolerance
            && MathF.Abs(Vector3.Dot(c0.normalized, c2.normalized)) < tolerance
            && MathF.Abs(Vector3.Dot(c1.normalized, c2.normalized)) < tolerance;
    }

    /// <summary>Translation * rotation * scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float xx = x * x * 2f, yy = y * y * 2f, zz = z * z * 2f;
        float xy = x * y * 2f, xz = x * z * 2f, yz = y * z * 2f;
        float wx = w * x * 2f, wy = w * y * 2f, wz = w * z * 2f;
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * s.x,
            m10 = (xy + wz) * s.x,
            m20 = (xz - wy) * s.x,
            m01 = (xy - wz) * s.y,
            m11 = (1f - (xx + zz)) * s.y,
            m21 = (yz + wx) * s.y,
            m02 = (xz + wy) * s.z,
            m12 = (yz - wx) * s.z,
            m22 = (1f - (xx + yy)) * s.z,
            m03 = pos.x,
            m13 = pos.y,
            m23 = pos.z,
            m33 = 1f,
        };
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    public static Matrix4x4 Translate(Vector3 vector)
    {
        var m = identity;
        m.m03 = vector.x;
        m.m13 = vector.y;
        m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    public static Matrix4x4 Scale(Vector3 vector) => new()
    {
        m00 = vector.x,
        m11 = vector.y,
        m22 = vector.z,
        m33 = 1f,
    };

    /// <summary>
    /// OpenGL-style perspective projection: camera space looks down -z, clip z in [-w, w].
    /// <paramref name="fov"/> is the vertical field of view in degrees.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        var f = 1.0 / Math.Tan(fov * Mathf.Deg2Rad * 0.5);
        var depth = (double)zNear - zFar;
        return new Matrix4x4
        {
            m00 = (float)(f / aspect),
            m11 = (float)f,
            m22 = (float)((zFar + (double)zNear) / depth),
            m23 = (float)(2.0 * zFar * zNear / depth),
            m32 = -1f,
        };
    }

    /// <summary>OpenGL-style orthographic projection (camera space looks down -z).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar) => new()
    {
        m00 = 2f / (right - left),
        m11 = 2f / (top - bottom),
        m22 = -2f / (zFar - zNear),
        m03 = -(right + left) / (right - left),
        m13 = -(top + bottom) / (top - bottom),
        m23 = -(zFar + zNear) / (zFar - zNear),
        m33 = 1f,
    };

    /// <summary>
    /// The pose of something at <paramref name="from"/> facing <paramref name="to"/>: columns right, up,
    /// forward and translation <paramref name="from"/> (invert it for a view matrix).
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
            }
        }
        return r;
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Transforms a point with the full matrix, dividing by the resulting w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        var v = this * new Vector4(point.x, point.y, point.z, 1f);
        var inv = 1f / v.w;
        return new Vector3(v.x * inv, v.y * inv, v.z * inv);
    }

    /// <summary>Transforms a point by the affine part only (rotation, scale and translation); faster, no divide.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction by the upper 3x3 (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    /// <summary>Approximate, column by column with the vector tolerance.</summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) =>
        a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1)
        && a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 other)
    {
        for (var idx = 0; idx < 16; idx++)
        {
            if (!this[idx].Equals(other[idx]))
                return false;
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    /// <summary>Four tab-separated rows, F5, one per line.</summary>
    public override readonly string ToString() => ToString("F5");

    public readonly string ToString(string format)
    {
        var sb = new StringBuilder();
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                if (col > 0)
                    sb.Append('\t');
                sb.Append(this[row, col].ToString(format, CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

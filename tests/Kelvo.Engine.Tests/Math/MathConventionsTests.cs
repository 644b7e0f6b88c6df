/*
 * Pins down the conventions of the engine's math types: left-handed rotations, z-x-y Euler order,
 * column-major matrices, defined results for degenerate input, and the tolerance of each
 * comparison. The tests share no mutable state, so their order does not matter. Theories take
 * their rows from static TheoryData properties or inline data and pass the results to two helpers,
 * one comparing vectors by distance and one comparing quaternions by angle. Expected values are
 * worked out by hand or rebuilt from simpler operations, so a slip in sign, order or layout in one
 * operation shows up against another.
 */
using System.Runtime.InteropServices;

namespace Kelvo.Engine.Tests;

public class MathConventionsTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Measures the length of the difference vector, not each component. A NaN in either vector
    /// makes the comparison false, so the assertion fails instead of passing silently.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    /// <summary>
    /// Compares by the angle between the rotations, in degrees, because q and -q turn vectors alike
    /// and a component-wise check would reject one of them.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        Assert.True(Quaternion.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Takes the short way round the circle, so -90 and 270 differ by 0 and 359.995 is 0.005 away
    /// from 0.
    /// </summary>
    private static float WrapDiff(float a, float b) => MathF.Abs(Mathf.DeltaAngle(a, b));

    /// <summary>
    /// Degrees as x, y, z. The row with 271 sits one degree past the pole, where cos(x) is about
    /// 0.0175, so its angles are still compared one by one; at 89.9 the cosine is about 0.0017 and
    /// they are not.
    /// </summary>
    public static TheoryData<float, float, float> EulerTriples => new()
    {
        { 0f, 0f, 0f },
        { 10f, 20f, 30f },
        { 45f, 300f, 120f },
        { 350f, 90f, 1f },
        { 270f + 1f, 180f, 359f },
        // Near and at gimbal lock: y and z can trade off, so only the rotation must survive.
        { 89.9f, 30f, 40f },
        { 90f, 30f, 40f },
        { 270f, 10f, 20f },
        { -90f, 200f, 0f },
    };

    [Theory]
    [MemberData(nameof(EulerTriples))]
    public void Euler_RoundTrip_IsSameRotationInZxyOrder(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);

        var back = q.eulerAngles;

        // Applied z, then x, then y.
        var composed = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
        // Checks the order against three single-axis turns. The round trip alone could not do
        // this, since a wrong order used in both directions would still come back to the same
        // rotation.
        AssertSameRotation(composed, q);
        AssertSameRotation(q, Quaternion.Euler(back));
        for (var i = 0; i < 3; i++)
            Assert.InRange(back[i], 0f, 359.99999f);
        // Close to x = 90 or 270 many y and z pairs describe one rotation, so the angles read back
        // may differ from those put in. The 0.01 limit skips x within about 0.57 degrees of a
        // pole.
        if (MathF.Abs(MathF.Cos(x * Mathf.Deg2Rad)) > 0.01f)
        {
            Assert.True(WrapDiff(x, back.x) < 0.01f && WrapDiff(y, back.y) < 0.01f && WrapDiff(z, back.z) < 0.01f,
                $"read back {back.ToString("F4")}");
        }
    }

    [Fact]
    public void Euler_NegativeAngles_ReadBackInZeroTo360()
    {
        var q = Quaternion.Euler(-10f, -20f, -30f);

        var back = q.eulerAngles;

        // Each angle comes back with 360 added: -10 gives 350, -20 gives 340 and -30 gives 330.
        AssertClose(new Vector3(350f, 340f, 330f), back, 0.01f);
    }

    /// <summary>
    /// Rows hold a rotation, an input vector and the expected result. In the last row the y turn
    /// comes first and takes right to back, then the z turn leaves back alone because it lies on
    /// the z axis.
    /// </summary>
    public static TheoryData<Quaternion, Vector3, Vector3> RotatedVectors => new()
    {
        // Left-handed: clockwise looking along the axis.
        { Quaternion.Euler(0f, 90f, 0f), Vector3.forward, Vector3.right },
        { Quaternion.Euler(90f, 0f, 0f), Vector3.forward, Vector3.down },
        { Quaternion.Euler(0f, 0f, 90f), Vector3.right, Vector3.up },
        { Quaternion.AngleAxis(90f, Vector3.up), Vector3.forward, Vector3.right },
        { Quaternion.AngleAxis(90f, Vector3.right), Vector3.forward, Vector3.down },
        { Quaternion.AngleAxis(180f, Vector3.up), new Vector3(1f, 2f, 3f), new Vector3(-1f, 2f, -3f) },
        // Zero axis gives the identity.
        { Quaternion.AngleAxis(45f, Vector3.zero), new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f) },
        // a * b applies b first: z turn takes right to up, then the y turn leaves up alone.
        { Quaternion.Euler(0f, 90f, 0f) * Quaternion.Euler(0f, 0f, 90f), Vector3.right, Vector3.up },
        { Quaternion.Euler(0f, 0f, 90f) * Quaternion.Euler(0f, 90f, 0f), Vector3.right, Vector3.back },
    };

    [Theory]
    [MemberData(nameof(RotatedVectors))]
    public void QuaternionTimesVector_RotatesLeftHanded(Quaternion q, Vector3 v, Vector3 expected)
    {
        AssertClose(expected, q * v);
    }

    [Fact]
    public void SignedAngle_FollowsAngleAxisSign()
    {
        // The sign has to match AngleAxis: +90 about up takes forward to right, so forward to
        // right measures +90 and the reverse -90.
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 3);
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.right, Vector3.forward, Vector3.up), 3);
        // A zero vector has no direction to measure from, and the expected answer is exactly 0,
        // not NaN.
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.up));
    }

    /// <summary>
    /// Forward and up pairs, several of them not unit length and not perpendicular, so the rotation
    /// has to normalise forward and straighten up by itself.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.forward, Vector3.up },
        { Vector3.right, Vector3.up },
        { new Vector3(1f, 1f, 1f), Vector3.up },
        { new Vector3(0f, -3f, 0.5f), Vector3.up },
        { new Vector3(2f, 0f, -1f), new Vector3(0.3f, 1f, 0f) },
        // Up parallel to forward: forward must still hold.
        { Vector3.up, Vector3.up },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_ForwardMatchesAndUpIsClosest(Vector3 forward, Vector3 up)
    {
        var q = Quaternion.LookRotation(forward, up);

        var f = q * Vector3.forward;
        var u = q * Vector3.up;

        AssertClose(forward.normalized, f);
        Assert.True(Vector3.Dot(f, u) < Tolerance);
        // With up parallel to forward the cross product is zero and the projection below would
        // have no direction, so only forward is checked. Otherwise the resulting up must be the
        // given up with its part along forward removed.
        if (Vector3.Cross(forward, up).sqrMagnitude > 1e-6f)
            AssertClose(Vector3.ProjectOnPlane(up, f).normalized, u);
    }

    [Fact]
    public void LookRotation_ZeroForward_IsIdentity()
    {
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero, Vector3.up));
    }

    /// <summary>
    /// Each row is from (x, y, z), then to (x, y, z). Rows two and three are exact opposites, where
    /// the cross product is zero and yields no axis, yet a 180 degree turn is still required. The
    /// last row has two different lengths, about 72.9 degrees apart.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    public void FromToRotation_TurnsFromOntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);

        var q = Quaternion.FromToRotation(from, to);

        // Both sides are normalised because the rotation carries over direction only; it keeps the
        // length of from.
        AssertClose(to.normalized, (q * from).normalized);
        // Landing on the target is not enough, as an extra spin about it would land there too.
        // Matching the angle between the vectors proves that the turn is the shortest one.
        Assert.InRange(Quaternion.Angle(Quaternion.identity, q) - Vector3.Angle(from, to), -0.05f, 0.05f);
    }

    [Fact]
    public void InverseAndAngle_UndoAndMeasure()
    {
        var q = Quaternion.Euler(30f, 60f, 10f);
        var v = new Vector3(1f, -2f, 0.5f);

        AssertClose(v, Quaternion.Inverse(q) * (q * v));
        AssertSameRotation(Quaternion.identity, q * Quaternion.Inverse(q));
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f)), 3);
        // q and -q are the same rotation.
        var negated = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        Assert.Equal(0f, Quaternion.Angle(q, negated));
        // The operator accepts the negated copy yet must still tell apart rotations one degree
        // apart, whose four-component dot product is about 0.99996.
        Assert.True(q == negated);
        Assert.False(q == Quaternion.Euler(30f, 61f, 10f));
    }

    /// <summary>
    /// The two headings, 10 and 350 degrees, lie 20 degrees apart across zero, so the halfway point
    /// is the identity and a quarter of the way is 5 degrees from the start.
    /// </summary>
    [Fact]
    public void SlerpAndLerp_TakeTheShortPath()
    {
        var a = Quaternion.Euler(0f, 10f, 0f);
        var b = Quaternion.Euler(0f, 350f, 0f);
        // Same rotation as b on the far hemisphere: without the flip it would sweep the long way.
        var bFar = new Quaternion(-b.x, -b.y, -b.z, -b.w);

        // The two targets differ only in sign, so one of them has a negative dot product with a.
        // Running both exercises the sign flip as well as the plain path.
        foreach (var target in new[] { b, bFar })
        {
            AssertSameRotation(Quaternion.identity, Quaternion.Slerp(a, target, 0.5f));
            AssertSameRotation(Quaternion.identity, Quaternion.Lerp(a, target, 0.5f));
            Assert.Equal(5f, Quaternion.Angle(a, Quaternion.Slerp(a, target, 0.25f)), 2);
        }
        // The factor is clamped to 1, so 2 stops at b; without the clamp the result would run on
        // to 330 degrees.
        AssertSameRotation(b, Quaternion.Slerp(a, b, 2f));
    }

    [Fact]
    public void MatrixTRS_MultiplyPoint_ScalesThenRotatesThenTranslates()
    {
        var pos = new Vector3(1f, 2f, 3f);
        var rot = Quaternion.Euler(20f, 40f, 60f);
        var scale = new Vector3(2f, 0.5f, 3f);
        var p = new Vector3(-1f, 4f, 0.25f);

        var m = Matrix4x4.TRS(pos, rot, scale);

        AssertClose(rot * Vector3.Scale(p, scale) + pos, m.MultiplyPoint(p));
        // Agrees with the full version because the bottom row of a TRS matrix is (0, 0, 0, 1),
        // which leaves w at 1 and nothing to divide by.
        AssertClose(rot * Vector3.Scale(p, scale) + pos, m.MultiplyPoint3x4(p));
        // Directions are scaled and rotated but take no translation, hence no pos in the expected
        // value.
        AssertClose(rot * Vector3.Scale(p, scale), m.MultiplyVector(p));
        AssertSameRotation(rot, m.rotation);
        AssertClose(scale, m.lossyScale);
        Assert.True(m.ValidTRS());
    }

    [Fact]
    public void MatrixInverse_TimesMatrix_IsIdentity()
    {
        var m = Matrix4x4.TRS(new Vector3(5f, -2f, 7f), Quaternion.Euler(33f, 12f, 250f), new Vector3(1.5f, 2f, 0.75f));
        // A projection has a bottom row other than (0, 0, 0, 1), so it needs a full 4x4 inverse; a
        // shortcut that only handles TRS matrices would fail here.
        var projection = Matrix4x4.Perspective(60f, 16f / 9f, 0.1f, 100f);

        foreach (var matrix in new[] { m, projection, projection * m })
        {
            var product = matrix * matrix.inverse;
            for (var i = 0; i < 16; i++)
                Assert.Equal(Matrix4x4.identity[i], product[i], 4);
        }
        // A scale of zero on y makes the determinant zero. Such a matrix has no inverse, and the
        // agreed result is the zero matrix, not infinities or an exception.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).inverse);
    }

    [Fact]
    public void MatrixMultiply_AppliesRightFirst()
    {
        var t = Matrix4x4.Translate(new Vector3(10f, 0f, 0f));
        var r = Matrix4x4.Rotate(Quaternion.Euler(0f, 90f, 0f));

        // The turn takes right to (0, 0, -1), then the shift adds 10 on x. In the next check the
        // shift comes first, giving (11, 0, 0), which the turn takes to (0, 0, -11).
        AssertClose(new Vector3(10f, 0f, -1f), (t * r).MultiplyPoint(Vector3.right));
        AssertClose(new Vector3(0f, 0f, -11f), (r * t).MultiplyPoint(Vector3.right));
    }

    [Fact]
    public void Matrix_TranslationLivesInColumnThree()
    {
        var m = Matrix4x4.TRS(new Vector3(4f, 5f, 6f), Quaternion.Euler(10f, 20f, 30f), Vector3.one);

        Assert.Equal(4f, m.m03);
        Assert.Equal(5f, m.m13);
        Assert.Equal(6f, m.m23);
        Assert.Equal(new Vector4(4f, 5f, 6f, 1f), m.GetColumn(3));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), m.GetRow(3));
        Assert.Equal(4f, m[0, 3]);
        // The single index counts down the columns, row + column * 4, so row 0 of column 3 is
        // element 12.
        Assert.Equal(4f, m[12]);
        AssertClose(new Vector3(4f, 5f, 6f), m.GetPosition());
    }

    [Fact]
    public void Matrix_MemoryImage_IsColumnMajor()
    {
        // Set by field name (not the indexer) so the declared field order itself is under test.
        var m = new Matrix4x4
        {
            m00 = 0f, m01 = 1f, m02 = 2f, m03 = 3f,
            m10 = 10f, m11 = 11f, m12 = 12f, m13 = 13f,
            m20 = 20f, m21 = 21f, m22 = 22f, m23 = 23f,
            m30 = 30f, m31 = 31f, m32 = 32f, m33 = 33f,
        };

        // Views the struct's own memory as floats without a copy, so what is read is the real
        // field layout. Each value encodes its place as row * 10 + column.
        var floats = MemoryMarshal.Cast<Matrix4x4, float>(MemoryMarshal.CreateSpan(ref m, 1));

        Assert.Equal(16, floats.Length);
        // Sixteen floats of 4 bytes with no padding; code that copies matrices as raw memory
        // depends on this size.
        Assert.Equal(64, System.Runtime.CompilerServices.Unsafe.SizeOf<Matrix4x4>());
        // Floats 4..7 are column 1: m01, m11, m21, m31.
        Assert.Equal(new[] { 1f, 11f, 21f, 31f }, floats.Slice(4, 4).ToArray());
        Assert.Equal(new[] { 3f, 13f, 23f, 33f }, floats.Slice(12, 4).ToArray());
        // The indexers agree with the memory image.
        Assert.Equal(12f, m[1 + 2 * 4]);
        Assert.Equal(12f, m[1, 2]);
    }

    [Fact]
    public void Matrix_ReadRowByRow_MatchesWireOrder()
    {
        // The wire carries m00, m01, m02, m03, m10, ... (row by row).
        var wire = new float[16];
        for (var i = 0; i < 16; i++)
            wire[i] = i + 1;

        var m = new Matrix4x4();
        // Goes through the row and column indexer because the single index would fill columns
        // first and transpose the matrix. For i = 4 this is row 1, column 0, so the value 5 lands
        // in m10.
        for (var i = 0; i < 16; i++)
            m[i / 4, i % 4] = wire[i];

        Assert.Equal(4f, m.m03);
        Assert.Equal(5f, m.m10);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), m.GetRow(0));
        Assert.Equal(new Vector4(1f, 5f, 9f, 13f), m.GetColumn(0));
        Assert.Equal(new Vector4(5f, 6f, 7f, 8f), m.transpose.GetColumn(1));
    }

    [Fact]
    public void Perspective_MapsNearAndFarToClipEnds()
    {
        // With a 90 degree field of view and aspect 1, the view reaches 1 unit up and sideways at
        // distance 1, so the near corner (1, 1, -1) maps to x = y = 1. At the far plane clip z and
        // w are both 10, and the divide by w gives 1.
        var p = Matrix4x4.Perspective(90f, 1f, 1f, 10f);

        // Camera space looks down -z, OpenGL-style depth in [-1, 1].
        Assert.Equal(-1f, p.MultiplyPoint(new Vector3(0f, 0f, -1f)).z, 4);
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(0f, 0f, -10f)).z, 4);
        AssertClose(new Vector3(1f, 1f, -1f), p.MultiplyPoint(new Vector3(1f, 1f, -1f)));
    }

    [Fact]
    public void LookAt_PlacesPoseAtFromFacingTo()
    {
        // The result is an object's pose, not a view matrix: its translation is the from point
        // itself and its +z axis points at the target.
        var m = Matrix4x4.LookAt(new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 5f), Vector3.up);

        AssertClose(new Vector3(1f, 0f, 0f), m.GetPosition());
        AssertClose(Vector3.forward, m.MultiplyVector(Vector3.forward));
    }

    /// <summary>
    /// The cut-off lies between 1e-5, which gives zero, and 1.1e-5, which gives unit length. NaN
    /// and infinity give the zero vector as well. Squaring 3e30 overflows a float, so the length
    /// has to be computed in a way that survives it.
    /// </summary>
    [Theory]
    [InlineData(1e-5f, 0f)]
    [InlineData(1.1e-5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(3e30f, 1f)]
    public void Normalize_AtOrBelowTolerance_GivesZero(float length, float expectedMagnitude)
    {
        var v = new Vector3(length, 0f, 0f);

        Assert.Equal(expectedMagnitude, v.normalized.magnitude, 5);
        Assert.Equal(expectedMagnitude, new Vector2(length, 0f).normalized.magnitude, 5);
        Assert.Equal(expectedMagnitude, new Vector4(0f, 0f, 0f, length).normalized.magnitude, 5);
    }

    /// <summary>
    /// Fixes the limit of == between the two squared differences noted below. Float spacing near 1
    /// is about 1.2e-7, so both small offsets survive the addition.
    /// </summary>
    [Fact]
    public void VectorEquality_UsesSquaredDifferenceTolerance_EqualsIsExact()
    {
        var a = new Vector3(1f, 2f, 3f);
        var near = a + new Vector3(9e-6f, 0f, 0f);   // squared difference 8.1e-11
        var far = a + new Vector3(1.1e-5f, 0f, 0f);  // squared difference 1.21e-10

        Assert.True(a == near);
        Assert.False(a.Equals(near));
        Assert.False(a == far);
        Assert.True(a != far);
    }

    [Fact]
    public void Finiteness_IsReportedForVectorsAndRotations()
    {
        Assert.True(new Vector3(1f, 2f, 3f).IsFinite());
        Assert.False(new Vector3(1f, float.NaN, 3f).IsFinite());
        Assert.False(new Quaternion(0f, 0f, float.PositiveInfinity, 1f).IsFinite());
        Assert.False(Mathf.IsFinite(float.NegativeInfinity));
    }

    [Fact]
    public void ToString_UsesInvariantFormats()
    {
        Assert.Equal("(1.00, 2.00, -3.50)", new Vector3(1f, 2f, -3.5f).ToString());
        Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.identity.ToString());
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
    }

    [Fact]
    public void Color32_Conversion_ClampsRoundsAndMapsNaNToZero()
    {
        Color32 c = new Color(1.5f, 0.5f, float.NaN, -1f);

        // 1.5 clamps to 255, 0.5 * 255 = 127.5 rounds to 128 where truncation would give 127, and
        // both NaN and -1 become 0.
        Assert.Equal(new Color32(255, 128, 0, 0), c);
        Assert.True((Color)new Color32(255, 0, 255, 255) == Color.magenta);
    }

    [Fact]
    public void BoundsAndRect_EncapsulateAndContain()
    {
        var b = new Bounds(Vector3.zero, Vector3.one);
        b.Encapsulate(new Vector3(2f, 0f, 0f));
        // The second box spans y from -4 to -2, so only the lower y limit moves; the upper one
        // stays at 0.5 from the first box.
        b.Encapsulate(new Bounds(new Vector3(0f, -3f, 0f), new Vector3(1f, 2f, 1f)));

        AssertClose(new Vector3(-0.5f, -4f, -0.5f), b.min);
        AssertClose(new Vector3(2f, 0.5f, 0.5f), b.max);
        // Bounds include their faces, so a point exactly on the x maximum and y minimum is inside.
        // The rectangle below differs: its left edge is inside and its right edge outside.
        Assert.True(b.Contains(new Vector3(2f, -4f, 0f)));
        Assert.False(b.Contains(new Vector3(2.01f, 0f, 0f)));

        var r = new Rect(0f, 0f, 2f, 1f);
        Assert.True(r.Contains(new Vector2(0f, 0.5f)));
        Assert.False(r.Contains(new Vector2(2f, 0.5f)));
        // Moving the left edge keeps the right edge in place, so the width shrinks from 2 to 1.
        r.xMin = 1f;
        Assert.Equal(2f, r.xMax);
        Assert.Equal(1f, r.width);
    }

    [Fact]
    public void SmoothDamp_ApproachesWithoutOvershoot()
    {
        var value = 0f;
        var velocity = 0f;
        var previous = value;

        for (var i = 0; i < 200; i++)
        {
            // The velocity carries over from call to call through the ref argument; resetting it
            // would restart the easing at each step. 200 steps of 0.02 make 4 seconds, over 13
            // times the smoothing time.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, Mathf.Infinity, 0.02f);
            // Using the previous value as the lower limit also proves that the value does not move
            // backwards.
            Assert.InRange(value, previous, 10f);
            previous = value;
        }

        Assert.Equal(10f, value, 2);
    }

    /// <summary>
    /// Next to 1, 1e-7 rounds to a single float step and counts as equal, while 0.01 in 1000 is a
    /// relative gap of 1e-5 and does not. Against 0 a relative limit alone shrinks to nothing, so
    /// the tiny floor decides.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(1000f, 1000.01f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-6f, false)]
    public void Approximately_IsRelativeWithATinyFloor(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }
}

/*
 * Pins the conversions between engine values, generated protobuf messages, float lists and byte
 * strings. Two matrix layouts meet here: ToArray and ToMatrix4x4 go row by row, while
 * ToMatrix4x4Array takes the floats in memory order, column by column. ToVorna and ToCore turn
 * messages into engine values and back. Length rules differ by method: some readers refuse a list
 * that does not fit, the array forms drop what is left over.
 */
using Google.Protobuf;
using Kelvo.Engine;
using Kelvo.Vorna.SDK;
using Bound2D = Kelvo.GRPC.ZAV.Bound2D;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector2 = Kelvo.Core.Vector2;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Foundation.Tests.Conversions;

public sealed class WireConversionsTests
{
    /// <summary>
    /// Row-by-row floats of a translation by (1, 2, 3): the offsets stand at indexes 3, 7 and 11.
    /// </summary>
    private static readonly float[] TranslationRows = [1, 0, 0, 1, 0, 1, 0, 2, 0, 0, 1, 3, 0, 0, 0, 1];

    [Fact]
    public void ToArray_OfMatrix_ListsRowByRowAndToMatrix4x4ReadsItBack()
    {
        var translation = Matrix4x4.Translate(new Vector3(1f, 2f, 3f));

        Assert.Equal(TranslationRows, translation.ToArray());
        Assert.Equal(translation, TranslationRows.ToMatrix4x4());
    }

    [Fact]
    public void ToMatrix4x4Array_ReadsMemoryOrderColumnByColumn()
    {
        var matrix = Assert.Single(TranslationRows.ToMatrix4x4Array());

        // Floats 12 to 15 (0, 0, 0, 1) fill the last column. Indexes 3, 7, 11 and 15 fill the last
        // row, so the same list comes out transposed here.
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), matrix.GetColumn(3));
        Assert.Equal(new Vector4(1f, 2f, 3f, 1f), matrix.GetRow(3));
    }

    public static TheoryData<float[]?> NotSixteen => new() { new float[15], new float[17], null };

    [Theory]
    [MemberData(nameof(NotSixteen))]
    public void ToMatrix4x4_NotSixteenFloats_FailsWithArraySizeText(float[]? floats)
    {
        // Assert.Throws wants the exact type, so a null list must give a plain ArgumentException,
        // not ArgumentNullException.
        var error = Assert.Throws<ArgumentException>(() => floats.ToMatrix4x4());
        Assert.Equal("Array size must be 16", error.Message);
    }

    [Fact]
    public void ToMatrix4x4_StartIndexOtherThanZero_FailsOutOfRange()
    {
        // From index 1 only fifteen floats are left; the error is then an index one and not the
        // array size text.
        Assert.Throws<IndexOutOfRangeException>(() => TranslationRows.ToMatrix4x4(1));
    }

    [Fact]
    public void FloatLists_ReadFromStartIndexAndRefuseShortLists()
    {
        float[] v = [9, 1, 2, 3, 4];

        Assert.Equal(new Vector3(1f, 2f, 3f), v.ToVector3(1));
        Assert.Equal(new Vector2(3f, 4f), v.ToVector2(3));
        Assert.Equal(new Quaternion(1f, 2f, 3f, 4f), v.ToQuaternion(1));
        Assert.Equal(new Vector4(9f, 1f, 2f, 3f), v.ToVector4());
        // With five floats, a vector from index 3 and a quaternion from index 2 would both need
        // index 5.
        Assert.Throws<IndexOutOfRangeException>(() => v.ToVector3(3));
        Assert.Throws<IndexOutOfRangeException>(() => v.ToQuaternion(2));
    }

    [Fact]
    public void ArrayForms_IgnoreTrailingFloats()
    {
        var vectors = new float[] { 1, 2, 3, 4, 5, 6, 7 }.ToVector3Array();

        // Seven floats make two vectors and leave one over; a single float makes no Vector2 at
        // all.
        Assert.Equal([new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f)], vectors);
        Assert.Equal([new Quaternion(1f, 2f, 3f, 4f)], new float[] { 1, 2, 3, 4, 5 }.ToQuaternionArray());
        Assert.Empty(new float[] { 1 }.ToVector2Array());
    }

    [Fact]
    public void ToMarshalArray_ElementLargerThanItsFloats_IsRefused()
    {
        // A matrix per float would read 15 floats past the end.
        Assert.Throws<ArgumentException>(() => new float[2].ToMarshalArray<Matrix4x4>());
    }

    [Fact]
    public void ToVorna_CopiesFieldsUnchanged()
    {
        Assert.Equal(new Vector3(1f, -2f, 3f), new CoreVector3 { X = 1, Y = -2, Z = 3 }.ToVorna());
        Assert.Equal(new Vector2(1f, 2f), new CoreVector2 { X = 1, Y = 2 }.ToVorna());
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), new CoreColor { R = 0.1f, G = 0.2f, B = 0.3f, A = 0.4f }.ToVorna());

        // Not normalised: all zeros stay all zeros rather than becoming the identity.
        var zero = new CoreQuaternion().ToVorna();
        Assert.Equal((0f, 0f, 0f, 0f), (zero.x, zero.y, zero.z, zero.w));
        Assert.Throws<NullReferenceException>(() => ((CoreVector3)null!).ToVorna());
    }

    [Fact]
    public void ToVorna_OfBound2D_CentresTheBoxOnTheRectangle()
    {
        var bound = new Bound2D { Min = new CoreVector2 { X = 2, Y = 2 }, Max = new CoreVector2 { X = 6, Y = 4 } };

        var box = bound.ToVorna();

        // Size is max - min, (6 - 2, 4 - 2); the centre is the midpoint, (8 / 2, 6 / 2). Depth
        // stays 0.
        Assert.Equal(new Vector3(4f, 2f, 0f), box.size);
        Assert.Equal(new Vector3(4f, 3f, 0f), box.center);
    }

    [Fact]
    public void ToCore_MakesMessagesWithTheSameComponents()
    {
        // Generated messages compare by field values, so separate instances can be equal.
        Assert.Equal(new CoreVector3 { X = 1, Y = 2, Z = 3 }, new Vector3(1f, 2f, 3f).ToCore());
        Assert.Equal(new CoreQuaternion { X = 1, Y = 2, Z = 3, W = 4 }, new Quaternion(1f, 2f, 3f, 4f).ToCore());
        Assert.Equal(new CoreColor { R = 1, G = 0.5f, B = 0, A = 1 }, new Color(1f, 0.5f, 0f, 1f).ToCore());
        Assert.Equal(new Kelvo.Core.Vector4 { X = 1, Y = 2, Z = 3, W = 4 }, new Vector4(1f, 2f, 3f, 4f).ToCore());
    }

    [Fact]
    public void ByteStrings_PackFloatsLittleEndianAndReadThemBack()
    {
        var bytes = new[] { 1.0f }.ConvertToByteString();

        Assert.Equal(new byte[] { 0x00, 0x00, 0x80, 0x3F }, bytes.ToByteArray());
        Assert.Equal(new[] { 1.0f }, bytes.ConvertToArray<float>());
        Assert.Empty(ByteString.Empty.ConvertToArray<float>());
        // A boxed truth value takes four bytes, not the single byte of a bool in memory; null
        // gives an empty byte string.
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, ((object)true).ConvertToByteString().ToByteArray());
        Assert.Equal(ByteString.Empty, ((object?)null).ConvertToByteString());
    }

    [Fact]
    public void ConvertToArray_OfByteStringThatIsNoWholeNumberOfFloats_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => ByteString.CopyFrom(1, 2, 3, 4, 5).ConvertToArray<float>());
    }

    [Fact]
    public void ToByteString_CopiesTheBytes()
    {
        var source = new byte[] { 1, 2, 3 };
        var bytes = source.ToByteString();
        // Changing the source afterwards shows whether the byte string has its own copy.
        source[0] = 9;

        Assert.Equal(new byte[] { 1, 2, 3 }, bytes.ToByteArray());
    }
}

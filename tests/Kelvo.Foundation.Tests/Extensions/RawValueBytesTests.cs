/*
 * Pins the raw byte images of plain values, strings and arrays, and the errors for input that has
 * no such image. The Images table drives writing and reading alike, so a new row tests the round
 * trip. NotValues and DoNotFit hold two kinds of refusal: a type that cannot be converted gives
 * NotSupportedException, bytes of the wrong length give ArgumentException. The later tests cover
 * ranges within a buffer, where offsets and counts are in bytes, not elements.
 */
using Kelvo.Engine;
using RawBytes = Kelvo.Extensions;

namespace Kelvo.Foundation.Tests.Extensions;

public sealed class RawValueBytesTests
{
    /// <summary>
    /// The messages are compared in full, so rewording one in the library breaks these tests.
    /// </summary>
    private const string BytesValueTypesOnly = "Convert to bytes supports only value types.";
    private const string TypeValueTypesOnly = "Convert to struct supports only value types and arrays of value type.";

    /// <summary>
    /// A value type that still has no plain image, because Name is a reference.
    /// </summary>
    private struct WithReference
    {
        public int Id;
        public string Name;
    }

    /// <summary>
    /// Spaces only group the digits for reading; FromHexString does not accept them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    // Each row drives both directions: the value's image, and reading the image back as its type.
    public static TheoryData<object, string> Images => new()
    {
        { -2, "FE FF FF FF" },
        { 1.0f, "00 00 80 3F" },
        { true, "01 00 00 00" },
        { false, "00 00 00 00" },
        { (byte)7, "07" },
        { new Vector3(1f, 2f, 3f), "0000803F 00000040 00004040" },
        { new Quaternion(0f, 0f, 0f, 1f), "00000000 00000000 00000000 0000803F" },
        { new Color(1f, 0f, 0f, 0.5f), "0000803F 00000000 00000000 0000003F" },
        { new[] { new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f) }, "0000803F 00000040 00004040 00008040 0000A040 0000C040" },
        { "abc", "61 62 63" },
        // Memory order is column by column: translation (1, 2, 3) sits in the last four floats.
        { Matrix4x4.Translate(new Vector3(1f, 2f, 3f)),
          "0000803F 00000000 00000000 00000000 00000000 0000803F 00000000 00000000 " +
          "00000000 00000000 0000803F 00000000 0000803F 00000040 00004040 0000803F" },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void ConvertToBytes_GivesLittleEndianImage(object value, string hex)
    {
        Assert.Equal(Hex(hex), RawBytes.ConvertToBytes(value));
    }

    [Theory]
    [MemberData(nameof(Images))]
    public void ConvertToType_ReadsImageBack(object value, string hex)
    {
        // GetType gives the runtime type of the boxed value, so each row is read back as exactly
        // what it was written from; arrays are compared element by element.
        Assert.Equal(value, RawBytes.ConvertToType(Hex(hex), value.GetType()));
    }

    [Fact]
    public void ConvertToBytes_NothingOrEmptyArray_GivesNoBytes()
    {
        Assert.Empty(RawBytes.ConvertToBytes(null));
        Assert.Empty(RawBytes.ConvertToBytes(Array.Empty<Vector3>()));
        // An empty string[] passes although a filled one is refused: with no elements there is
        // nothing to write.
        Assert.Empty(RawBytes.ConvertToBytes(Array.Empty<string>()));
    }

    public static TheoryData<object> NotValues => new()
    {
        new[] { "a", "b" },
        new List<int> { 1 },
        new object[] { 1, 2 },      // the image of an object[] would be references
        new object(),
        new WithReference { Id = 1, Name = "x" },
        new[] { new WithReference() },
    };

    [Theory]
    [MemberData(nameof(NotValues))]
    public void ConvertToBytes_NotAPlainValue_IsRefused(object value)
    {
        var error = Assert.Throws<NotSupportedException>(() => RawBytes.ConvertToBytes(value));
        Assert.Equal(BytesValueTypesOnly, error.Message);
    }

    /// <summary>
    /// A single truth value has a four-byte image, while a bool[] in memory has one byte per
    /// element; arrays of them are refused in both directions. The cast to object tests the call
    /// with that static type as well.
    /// </summary>
    [Fact]
    public void ConvertToBytes_TruthValueArrays_AreRefused()
    {
        Assert.Throws<NotSupportedException>(() => RawBytes.ConvertToBytes(new[] { true }));
        Assert.Throws<NotSupportedException>(() => RawBytes.ConvertToBytes((object)new[] { true }));
        Assert.Throws<NotSupportedException>(() => RawBytes.ConvertToType(new byte[4], typeof(bool[])));
    }

    [Fact]
    public void ConvertToType_ShortSingleValue_FillsFromStartAndLeavesRestZero()
    {
        // Two bytes fill the low half of the int: 0x1234 is 4660, and the high half stays zero.
        Assert.Equal(4660, RawBytes.ConvertToType(Hex("34 12"), typeof(int)));
        Assert.Equal(string.Empty, RawBytes.ConvertToType([], typeof(string)));
        Assert.Equal(new[] { 1f, 2f }, RawBytes.ConvertToType(Hex("0000803F 00000040"), typeof(float[])));

        // Only the first byte decides a truth value, so a peer's odd bytes still give a clean true.
        Assert.Equal(true, RawBytes.ConvertToType(Hex("05"), typeof(bool)));
    }

    public static TheoryData<byte[], Type> DoNotFit => new()
    {
        { new byte[5], typeof(int) },                 // longer than the value's image
        { new byte[5], typeof(bool) },
        { new byte[13], typeof(Vector3) },
        { new byte[7], typeof(float[]) },              // not a whole number of elements
        { new byte[13], typeof(Vector3[]) },
    };

    [Theory]
    [MemberData(nameof(DoNotFit))]
    public void ConvertToType_BytesThatDoNotFit_AreRefused(byte[] bytes, Type type)
    {
        Assert.Throws<ArgumentException>(() => RawBytes.ConvertToType(bytes, type));
    }

    [Theory]
    [InlineData(typeof(object))]
    [InlineData(typeof(string[]))]
    [InlineData(typeof(List<int>))]
    [InlineData(typeof(WithReference))]
    [InlineData(typeof(WithReference[]))]
    [InlineData(typeof(int[,]))]
    public void ConvertToType_NotAValueOrValueArray_IsRefused(Type type)
    {
        var error = Assert.Throws<NotSupportedException>(() => RawBytes.ConvertToType(new byte[4], type));
        Assert.Equal(TypeValueTypesOnly, error.Message);
    }

    [Fact]
    public void ConvertToStruct_ClassType_IsRefused()
    {
        // The message differs from ConvertToType's, which also mentions arrays. A null type gives
        // NotSupportedException too, not ArgumentNullException.
        var error = Assert.Throws<NotSupportedException>(() => RawBytes.ConvertToStruct(new byte[4], typeof(object)));
        Assert.Equal("Convert to struct supports only value types.", error.Message);
        Assert.Throws<NotSupportedException>(() => RawBytes.ConvertToStruct(new byte[4], null));
    }

    [Fact]
    public void ConvertToArray_ReadsWholeBufferOrTheGivenRange()
    {
        var bytes = RawBytes.ConvertToBytes(new[] { 1f, 2f, 3f });

        Assert.Equal(new[] { 1f, 2f, 3f }, RawBytes.ConvertToArray<float>(bytes));
        // Offset and count are in bytes: 4 and 8 skip one float and read two. Without a count the
        // read runs to the end, so offset 8 of 12 gives one float.
        Assert.Equal(new[] { 2f, 3f }, RawBytes.ConvertToArray<float>(bytes, 4, 8));
        Assert.Equal(new[] { 3f }, RawBytes.ConvertToArray<float>(bytes, 8));
        Assert.Equal(new[] { new Vector3(1f, 2f, 3f) }, RawBytes.ConvertToArray<Vector3>(bytes));
    }

    [Theory]
    [InlineData(13, null)]   // offset past the end
    [InlineData(-1, null)]
    [InlineData(8, 8)]       // count past the end
    [InlineData(0, -4)]
    [InlineData(0, 6)]       // not a whole number of floats
    public void ConvertToArray_RangeOutsideBytesOrPartElement_IsRefused(int offset, int? byteCount)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, as the rows break
        // different rules.
        Assert.ThrowsAny<ArgumentException>(() => RawBytes.ConvertToArray<float>(new byte[12], offset, byteCount));
    }

    [Fact]
    public void CopyToAndCopyFrom_StayInsideBothArrayAndBytes()
    {
        var floats = new[] { 1f, 2f };
        var buffer = new byte[12];

        // The two floats take 8 bytes, which fill the buffer from offset 4 to its end.
        RawBytes.CopyTo(floats, buffer, 4);
        Assert.Equal(Hex("00000000 0000803F 00000040"), buffer);

        // Asking for more bytes than the array's image holds touches nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => RawBytes.CopyTo(floats, buffer));
        Assert.Throws<ArgumentOutOfRangeException>(() => RawBytes.CopyFrom(floats, buffer, 0, 12));
        // 8 + 8 runs past the 12 bytes of the buffer; the next call stays inside it, but 3 bytes
        // are no whole float.
        Assert.Throws<ArgumentOutOfRangeException>(() => RawBytes.CopyFrom(floats, buffer, 8, 8));
        Assert.Throws<ArgumentException>(() => RawBytes.CopyFrom(floats, buffer, 0, 3));
        Assert.Equal(new[] { 1f, 2f }, floats);

        // Bytes 4 to 7 hold 1f, which the first element already is. Bytes 0 to 3 are zero, so the
        // second copy turns it into 0f and leaves the other element alone.
        RawBytes.CopyFrom(floats, buffer, 4, 4);
        Assert.Equal(new[] { 1f, 2f }, floats);
        RawBytes.CopyFrom(floats, buffer, 0, 4);
        Assert.Equal(new[] { 0f, 2f }, floats);
    }

    [Fact]
    public void GetRange_CopiesTheRangeAndRefusesOneOutside()
    {
        var bytes = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();

        Assert.Equal(new byte[] { 2, 3, 4 }, RawBytes.GetRange(bytes, 2, 3));
        // 8 + 3 is 11, one past the ten bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => RawBytes.GetRange(bytes, 8, 3));
    }
}

/*
 * Checks how camera messages become matrices and fields of view, and how colours are read from
 * names and packed integers. Camera matrices travel as the raw bytes of sixteen floats, which Rows
 * builds from a Matrix4x4. The colour conversions are extension methods that return their result,
 * so the tests call them on default(Color).
 */
using Google.Protobuf;
using Kelvo.Engine;
using Kelvo.Vorna.SDK;
using ZavCameraInfo = Kelvo.GRPC.ZAV.ZavCameraInfo;

namespace Kelvo.Foundation.Tests.Conversions;

public sealed class CameraAndColorTests
{
    private static ByteString Rows(Matrix4x4 m) => m.ToArray().ConvertToByteString();

    [Fact]
    public void FieldsOfView_ComeFromFocalLengthsAndImageSize()
    {
        var k = Matrix4x4.identity;
        k[0, 0] = 600f;
        k[1, 1] = 500f;
        var info = new ZavCameraInfo { Intrisic = Rows(k), Width = 640, Height = 480 };

        Assert.Equal(k, info.GetIntrisic());
        // Each angle is twice the arctangent of half the image side over its focal length: 2 *
        // atan(240 / 500) is 51.28 degrees, 2 * atan(320 / 600) is 56.14.
        Assert.Equal(51.28f, info.GetVerticalFOV(), 0.01f);
        Assert.Equal(56.14f, info.GetHorizontalFOV(), 0.01f);
    }

    [Fact]
    public void GetExtrinsic_TurnsHalfAboutForward()
    {
        var info = new ZavCameraInfo { Extrensic = Rows(Matrix4x4.Translate(new Vector3(1f, 2f, 3f))) };

        // The half-turn multiplies from the left, so it turns the translation too: (1, 2, 3)
        // becomes (-1, -2, 3).
        var m = info.GetExtrinsic();

        // The first two rows are negated; rounding of the half-turn rotation is within 1e-6.
        var expected = new float[] { -1, 0, 0, -1, 0, -1, 0, -2, 0, 0, 1, 3, 0, 0, 0, 1 };
        Assert.All(expected.Zip(m.ToArray()), p => Assert.Equal(p.First, p.Second, 1e-5f));
    }

    /// <summary>
    /// Sixteen floats are 64 bytes; the rows try 15 and 17 floats, none, and one byte either side.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(68)]
    [InlineData(0)]
    [InlineData(63)]   // no whole number of floats: still the matrix text
    [InlineData(65)]
    public void CameraMatrices_NotSixteenFloats_FailWithArraySizeText(int byteCount)
    {
        var info = new ZavCameraInfo { Intrisic = ByteString.CopyFrom(new byte[byteCount]), Extrensic = ByteString.CopyFrom(new byte[byteCount]) };

        Assert.Equal("Array size must be 16", Assert.Throws<ArgumentException>(() => info.GetIntrisic()).Message);
        Assert.Equal("Array size must be 16", Assert.Throws<ArgumentException>(() => info.GetExtrinsic()).Message);
    }

    /// <summary>
    /// An unknown or null name gives the all-zero colour instead of an exception. That includes
    /// "grey", though "LightGrey" is known.
    /// </summary>
    [Theory]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("Red", 1f, 0f, 0f, 1f)]
    [InlineData("YELLOW", 1f, 0.92156863f, 0.015686275f, 1f)]
    [InlineData("LightGrey", 0.827f, 0.827f, 0.827f, 1f)]
    [InlineData("rosybrown", 0.737f, 0.561f, 0.561f, 1f)]
    [InlineData("white", 1f, 1f, 1f, 1f)]
    [InlineData("grey", 0f, 0f, 0f, 0f)]
    [InlineData("no such colour", 0f, 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    public void Parse_LooksTheNameUpWhateverItsCase(string? name, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), default(Color).Parse(name));
    }

    [Fact]
    public void NamedColors_HoldsSixtyFourOpaqueEntries()
    {
        Assert.Equal(64, Kelvo.Vorna.SDK.Extensions.NamedColors.Count);
        Assert.All(Kelvo.Vorna.SDK.Extensions.NamedColors.Values, c => Assert.Equal(1f, c.a));
    }

    /// <summary>
    /// Alpha is the top byte, and each byte is divided by 255: 0x80 gives 128 / 255 = 0.50196.
    /// </summary>
    [Theory]
    [InlineData(0xFF00FF00u, 0f, 1f, 0f, 1f)]
    [InlineData(0x80FF0000u, 1f, 0f, 0f, 0.50196f)]
    [InlineData(0x00123456u, 0.07059f, 0.20392f, 0.33725f, 0f)]
    public void FromUInt_ReadsAarrggbb(uint hex, float r, float g, float b, float a)
    {
        var c = default(Color).FromUInt(hex);

        Assert.Equal(r, c.r, 1e-4f);
        Assert.Equal(g, c.g, 1e-4f);
        Assert.Equal(b, c.b, 1e-4f);
        Assert.Equal(a, c.a, 1e-4f);
    }
}

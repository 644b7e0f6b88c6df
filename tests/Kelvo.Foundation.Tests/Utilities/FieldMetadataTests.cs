/*
 * Checks the text form of a field description and the numbers behind its type enumeration.
 */
using Kelvo.Utilities.DataTransferObjects;

namespace Kelvo.Foundation.Tests.Utilities;

public sealed class FieldMetadataTests
{
    [Theory]
    [InlineData("CameraService", "Exposure", 1.5f, FieldType.Float, "CameraService.Exposure: 1.5 (Float)")]
    [InlineData("DrawService", "Enabled", true, FieldType.Boolean, "DrawService.Enabled: True (Boolean)")]
    [InlineData("GameService", "Title", "x {0}", FieldType.String, "GameService.Title: x {0} (String)")]
    public void ToString_GivesCategoryNameValueAndType(string category, string name, object value, FieldType type, string expected)
    {
        // The value is inserted as plain text: "x {0}" keeps its braces and is not treated as a
        // format string.
        Assert.Equal(expected, new FieldMetadata(category, name, value, type).ToString());
    }

    [Fact]
    public void FieldType_NumbersMatchTheWireEnumeration()
    {
        // Compares the numeric values themselves, so reordering the members or inserting one
        // between them fails here.
        Assert.Equal([0, 1, 2, 3], new[] { FieldType.Boolean, FieldType.Float, FieldType.Int, FieldType.String }.Select(t => (int)t));
    }
}

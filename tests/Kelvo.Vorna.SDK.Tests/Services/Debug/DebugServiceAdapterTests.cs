/*
 * Checks how DebugServiceAdapter turns field values into text and back, and how it lists and sets
 * fields over gRPC. The formatting and parsing tests call the static methods directly; the others
 * start a hosted adapter through StartAsync and talk to it with a generated client. The nested
 * GameService and AnchorService classes supply the fields, and their mix of member kinds decides
 * what is listed and what is refused. Tests that set a field read the result back through
 * GetAllFields or from the instances themselves.
 */
using Grpc.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Utilities.DataTransferObjects;
using Kelvo.Vorna.SDK.Tests.Rendering;
using Client = Kelvo.GRPC.DGS.DebugService.DebugServiceClient;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.DebugFields;

public class DebugServiceAdapterTests
{
    /// <summary>
    /// Seven significant digits: 12345678 is rounded to 1.234568E+07. Small values stay in plain
    /// notation down to 0.0001 and switch to an exponent at 0.00001.
    /// </summary>
    [Theory]
    [InlineData(2.0f, "2")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(-7.5f, "-7.5")]
    public void FormatValue_Float_GeneralSevenDigits(float value, string text) =>
        Assert.Equal(text, DebugServiceAdapter.FormatValue(value));

    [Fact]
    public void FormatValue_OtherTypes()
    {
        Assert.Equal("True", DebugServiceAdapter.FormatValue(true));
        Assert.Equal("False", DebugServiceAdapter.FormatValue(false));
        Assert.Equal("-42", DebugServiceAdapter.FormatValue(-42));
        // Null becomes empty text, which is also how a string field without a value appears in the
        // listing.
        Assert.Equal("", DebugServiceAdapter.FormatValue(null));
    }

    /// <summary>
    /// Surrounding spaces, letter case, a leading sign and an exponent are tolerated. The parsed
    /// value is compared as a boxed object, so its type must match as well as its number.
    /// </summary>
    [Theory]
    [InlineData(FieldType.Boolean, " TRUE ", true)]
    [InlineData(FieldType.Boolean, "false", false)]
    [InlineData(FieldType.Int, " -12 ", -12)]
    [InlineData(FieldType.Int, "+7", 7)]
    [InlineData(FieldType.Float, "1.5", 1.5f)]
    [InlineData(FieldType.Float, "3e-4", 3e-4f)]
    [InlineData(FieldType.String, "", "")]
    public void TryParseValue_Accepted(FieldType kind, string text, object expected)
    {
        Assert.True(DebugServiceAdapter.TryParseValue(text, kind, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Each text is close to a valid one. 2147483648 is one more than int can hold, 1e39 is beyond
    /// the float range, which ends near 3.4e38, and a comma is accepted neither as decimal point
    /// nor as separator.
    /// </summary>
    [Theory]
    [InlineData(FieldType.Boolean, "1")]
    [InlineData(FieldType.Boolean, "yes")]
    [InlineData(FieldType.Int, "12.0")]
    [InlineData(FieldType.Int, "12abc")]
    [InlineData(FieldType.Int, "2147483648")]
    [InlineData(FieldType.Float, "1,5")]
    [InlineData(FieldType.Float, "1e39")]
    [InlineData(FieldType.Float, "NaN")]
    [InlineData(FieldType.Float, "Infinity")]
    [InlineData((FieldType)4, "x")]
    public void TryParseValue_Refused(FieldType kind, string text) =>
        Assert.False(DebugServiceAdapter.TryParseValue(text, kind, out _));

    [Fact]
    public async Task SetField_ThenGetAllFields_ShowsTheNewValue()
    {
        await using var harness = await StartAsync();
        var client = new Client(harness.Channel);

        await client.SetFieldAsync(Info("AnchorService", "BoundaryToggleTimeout", FieldTypeEnum.Float32Type, "7.5"));
        await client.SetFieldAsync(Info("GameService", "PlayerName", FieldTypeEnum.StringType, "Ada"));
        var fields = (await client.GetAllFieldsAsync(new Empty())).Fields;

        // Categories come in the order the services were passed in, with the null entry skipped,
        // and a class's own fields come before inherited ones, so Visible is last. Members missing
        // here, such as Mode, Hidden, Count, Position and Shared, are not offered at all.
        Assert.Equal(
            ["GameService.PlayerName=Ada", "GameService.Score=3", "AnchorService.BoundaryToggleTimeout=7.5", "AnchorService.Label=", "AnchorService.Visible=True"],
            fields.Select(f => f.Category + "." + f.Name + "=" + f.Value));
        Assert.Equal(FieldTypeEnum.Float32Type, fields[2].Type);
        Assert.Equal(FieldTypeEnum.Int32Type, fields[1].Type);
    }

    /// <summary>
    /// InvalidArgument stands for a listed field with the wrong declared type or unreadable text:
    /// "7" would parse as a float, but Int32Type does not match the field. NotFound stands for an
    /// unknown category or a member that is not listed. The 70,000-character category checks that
    /// the error text stays bounded.
    /// </summary>
    public static TheoryData<string, string, FieldTypeEnum, string, StatusCode> RefusedRequests => new()
    {
        { "AnchorService", "BoundaryToggleTimeout", FieldTypeEnum.Int32Type, "7", StatusCode.InvalidArgument },
        { "AnchorService", "BoundaryToggleTimeout", (FieldTypeEnum)9, "7", StatusCode.InvalidArgument },
        { "AnchorService", "Mode", FieldTypeEnum.Int32Type, "1", StatusCode.NotFound },
        { "AnchorService", "Hidden", FieldTypeEnum.BooleanType, "true", StatusCode.NotFound },
        { "AnchorService", "Count", FieldTypeEnum.Int32Type, "1", StatusCode.NotFound },
        { "NoSuchService", "PlayerName", FieldTypeEnum.StringType, "x", StatusCode.NotFound },
        { new string('c', 70_000), "PlayerName", FieldTypeEnum.StringType, "x", StatusCode.NotFound },
        { "GameService", "Score", FieldTypeEnum.Int32Type, "1.5", StatusCode.InvalidArgument },
        { "AnchorService", "Visible", FieldTypeEnum.BooleanType, "yes", StatusCode.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public async Task SetField_Refused_SaysWhyAndChangesNothing(string category, string name, FieldTypeEnum type, string value, StatusCode expected)
    {
        await using var harness = await StartAsync();
        var client = new Client(harness.Channel);
        // The whole listing is taken before and after, so a change to any other listed field would
        // fail the test too.
        var before = (await client.GetAllFieldsAsync(new Empty())).Fields.ToArray();

        var error = await Assert.ThrowsAsync<RpcException>(async () => await client.SetFieldAsync(Info(category, name, type, value)));

        Assert.Equal(expected, error.StatusCode);
        // The detail must say something, hence at least one character, and must stay within the
        // limit even when the request itself is huge.
        Assert.InRange(error.Status.Detail.Length, 1, ServantRefusal.MaxDetailLength);
        Assert.Equal(before, (await client.GetAllFieldsAsync(new Empty())).Fields.ToArray());
    }

    [Fact]
    public async Task SetField_TwoCategoriesOfOneName_OnlyTheFirstIsSet()
    {
        var first = new GameService();
        var second = new GameService();
        // The harness is started directly instead of through StartAsync, so that the test keeps
        // both instances and can read their fields.
        await using var harness = await DeviceServantHarness<DebugServiceAdapter>.StartAsync(
            () => new DebugServiceAdapter(new DebugServiceImpl([null, first, second])));
        var client = new Client(harness.Channel);

        await client.SetFieldAsync(Info("GameService", "Score", FieldTypeEnum.Int32Type, "9"));

        // Both services share the category name, and the one that comes first in the list receives
        // the value; the second keeps its default of 3.
        Assert.Equal((9, 3), (first.Score, second.Score));
    }

    [Fact]
    public async Task GetField_AnyRequest_FailsUnimplemented()
    {
        await using var harness = await StartAsync();
        var client = new Client(harness.Channel);

        // The request names a field that exists, so the refusal concerns the operation itself and
        // not the lookup.
        var error = await Assert.ThrowsAsync<RpcException>(async () => await client.GetFieldAsync(Info("GameService", "PlayerName", FieldTypeEnum.StringType, "")));

        Assert.Equal(StatusCode.Unimplemented, error.StatusCode);
    }

    private static FieldInfo Info(string category, string name, FieldTypeEnum type, string value) =>
        new() { Category = category, Name = name, Type = type, Value = value };

    /// <summary>
    /// The factory makes new services for each harness, so fields start from their defaults in each
    /// test. The null between them stands for a service that is absent and must be passed over.
    /// </summary>
    private static Task<DeviceServantHarness<DebugServiceAdapter>> StartAsync() =>
        DeviceServantHarness<DebugServiceAdapter>.StartAsync(
            () => new DebugServiceAdapter(new DebugServiceImpl([new GameService(), null, new AnchorService()])));

    // Category classes are named by their short class name, so these stand in for the real services.
    private sealed class GameService
    {
        public string PlayerName = "Player#1";
        public int Score = 3;
        /// <summary>
        /// This vector, the static field and the property below are absent from the expected
        /// listing: the type is not supported, and only instance fields are considered.
        /// </summary>
        public Vector3 Position = Vector3.one;
        public static bool Shared = true;
        public bool Property { get; set; }
    }

    /// <summary>
    /// Holds an inherited public field, which shows that listing and setting reach base classes as
    /// well.
    /// </summary>
    private class AnchorBase
    {
        public bool Visible = true;
    }

    private sealed class AnchorService : AnchorBase
    {
        public float BoundaryToggleTimeout = 1f;
        /// <summary>
        /// A public field, but its enum type is not one the service handles, so setting it answers
        /// NotFound even with an integer type.
        /// </summary>
        public LayerMode Mode = LayerMode.B;
        // Listed as empty text while it holds no string.
        public string? Label = null;
        /// <summary>
        /// Not public, therefore neither listed nor settable.
        /// </summary>
        private bool Hidden = false;
        /// <summary>
        /// Read-only and of type double, so it is left out, and a request to set it gets NotFound.
        /// </summary>
        public readonly double Count = 0;

        public bool IsHidden => Hidden;
    }

    private enum LayerMode
    {
        A,
        B,
    }
}

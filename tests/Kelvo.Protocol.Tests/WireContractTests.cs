using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kelvo.Protocol.Tests;

/// <summary>
/// Pins the whole wire contract of the five schema files against a checked-in table: every message with each
/// field's number, name, label and type, every enumeration value, every rpc with its request, reply and streaming
/// kind. A change to any of them, accidental or not, fails here until the table is updated with it.
/// </summary>
public sealed class WireContractTests
{
    private const string TableFile = "WireContract.txt";

    [Fact]
    public void Schema_MatchesTheCheckedInTable()
    {
        var expected = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, TableFile));
        var actual = Describe(ProtocolFiles.All);

        var differences = Differences(expected, actual);

        if (differences.Count > 0)
        {
            // The generated table beside the test binary: copy it over the checked-in one when a change is meant.
            var written = Path.Combine(AppContext.BaseDirectory, "WireContract.actual.txt");
            File.WriteAllLines(written, actual);
            Assert.Fail("The wire contract changed (table generated at " + written + "):\n" + string.Join("\n", differences.Take(20)));
        }
    }

    public static TheoryData<string, string, string> Changes => new()
    {
        // what changed, a line of the table, the same line as a changed schema would describe it
        { "field type", "field Kelvo.Vector3 1 x float optional", "field Kelvo.Vector3 1 x double optional" },
        { "field number", "field Kelvo.Vector3 2 y float optional", "field Kelvo.Vector3 3 y float optional" },
        { "field label", "field Kelvo.ControllerInfoRequest 4 Buttons enum Kelvo.ControllerButton repeated", "field Kelvo.ControllerInfoRequest 4 Buttons enum Kelvo.ControllerButton optional" },
        { "field message type", "field Kelvo.MarkerInfo 2 Position message Kelvo.Vector3 optional", "field Kelvo.MarkerInfo 2 Position message Kelvo.Vector4 optional" },
        { "rpc request", "rpc Kelvo.VornaService.FindGameObject Kelvo.NameRequest Kelvo.ObjectIdMessage unary", "rpc Kelvo.VornaService.FindGameObject Kelvo.ObjectIdMessage Kelvo.ObjectIdMessage unary" },
        { "rpc streaming", "rpc Kelvo.SkeletonService.Register Kelvo.Empty Kelvo.SkeletonReply server-streaming", "rpc Kelvo.SkeletonService.Register Kelvo.Empty Kelvo.SkeletonReply unary" },
    };

    // A copy of the core schema's descriptor with one field's type changed, built into a real file descriptor:
    // the table generated from it differs from the checked-in one at exactly that field.
    [Fact]
    public void Schema_WithAFieldTypeChangedInADescriptorCopy_DiffersAtThatField()
    {
        var copy = FileDescriptorProto.Parser.ParseFrom(Kelvo.Core.KelvoCoreReflection.Descriptor.SerializedData);
        copy.MessageType.Single(m => m.Name == "Vector3").Field.Single(f => f.Name == "x").Type = FieldDescriptorProto.Types.Type.Double;
        var changed = FileDescriptor.BuildFromByteStrings([Google.Protobuf.WellKnownTypes.AnyReflection.Descriptor.SerializedData, copy.ToByteString()])[^1];
        var expected = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, TableFile));

        var differences = Differences(expected, Describe([changed, .. ProtocolFiles.All.Skip(1)]));

        Assert.Equal(["expected \"field Kelvo.Vector3 1 x float optional\", found \"field Kelvo.Vector3 1 x double optional\""], differences.Select(d => d[(d.IndexOf(':') + 2)..]));
    }

    // The pin itself must notice a change: each row alters one line of the generated table the way the schema change
    // would, and the comparison has to report exactly that line.
    [Theory]
    [MemberData(nameof(Changes))]
    public void Comparison_OfAChangedSchema_ReportsTheChangedLine(string change, string line, string changed)
    {
        var table = Describe(ProtocolFiles.All);
        var at = Array.IndexOf(table, line);
        Assert.True(at >= 0, change + ": the table has no line \"" + line + "\"");
        var altered = (string[])table.Clone();
        altered[at] = changed;

        var differences = Differences(table, altered);

        Assert.Equal([Difference(at, line, changed)], differences);
    }

    [Fact]
    public void Comparison_OfARemovedField_ReportsIt()
    {
        var table = Describe(ProtocolFiles.All);
        var shorter = table.Where((_, i) => i != 5).ToArray();

        Assert.NotEmpty(Differences(table, shorter));
    }

    /// <summary>One line per file, message, field, enumeration, value, service and rpc, in declaration order.</summary>
    internal static string[] Describe(IEnumerable<FileDescriptor> files)
    {
        var lines = new List<string>();
        foreach (var file in files)
        {
            lines.Add("file " + file.Name + " package " + file.Package);
            foreach (var message in file.MessageTypes)
            {
                lines.Add("message " + message.FullName);
                foreach (var field in message.Fields.InDeclarationOrder())
                    lines.Add(string.Format(CultureInfo.InvariantCulture, "field {0} {1} {2} {3} {4}", message.FullName, field.FieldNumber, field.Name, TypeOf(field), LabelOf(field)));
            }

            foreach (var enumeration in file.EnumTypes)
            {
                lines.Add("enum " + enumeration.FullName);
                foreach (var value in enumeration.Values)
                    lines.Add(string.Format(CultureInfo.InvariantCulture, "value {0} {1} {2}", enumeration.FullName, value.Number, value.Name));
            }

            foreach (var service in file.Services)
            {
                lines.Add("service " + service.FullName);
                foreach (var rpc in service.Methods)
                    lines.Add("rpc " + rpc.FullName + " " + rpc.InputType.FullName + " " + rpc.OutputType.FullName + " " + StreamingOf(rpc));
            }
        }

        return [.. lines];
    }

    /// <summary>The lines that differ, by position; a table of another length reports where the two part.</summary>
    internal static List<string> Differences(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        var differences = new List<string>();
        for (var i = 0; i < Math.Max(expected.Count, actual.Count); i++)
        {
            var e = i < expected.Count ? expected[i] : "(none)";
            var a = i < actual.Count ? actual[i] : "(none)";
            if (e != a)
                differences.Add(Difference(i, e, a));
        }

        return differences;
    }

    private static string Difference(int index, string expected, string actual) =>
        string.Format(CultureInfo.InvariantCulture, "line {0}: expected \"{1}\", found \"{2}\"", index + 1, expected, actual);

    private static string TypeOf(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Message or FieldType.Group => "message " + field.MessageType.FullName,
        FieldType.Enum => "enum " + field.EnumType.FullName,
        _ => field.FieldType.ToString().ToLowerInvariant(),
    };

    private static string LabelOf(FieldDescriptor field) =>
        field.IsMap ? "map" : field.IsRepeated ? "repeated" : field.ToProto().Proto3Optional ? "proto3-optional" : "optional";

    private static string StreamingOf(MethodDescriptor rpc) => (rpc.IsClientStreaming, rpc.IsServerStreaming) switch
    {
        (false, false) => "unary",
        (false, true) => "server-streaming",
        (true, false) => "client-streaming",
        _ => "bidirectional",
    };
}

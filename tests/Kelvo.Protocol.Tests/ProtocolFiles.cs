/*
 * Gathers the generated file descriptors in one list and derives lookups by file name and flat
 * sequences of messages and enumerations from it.
 */
using Google.Protobuf.Reflection;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.GRPC.ZAV;
using Kelvo.GRPC.ZUD;
using Kelvo.Vorna.SDK;

namespace Kelvo.Protocol.Tests;

/// <summary>The five schema files' descriptors, for tests that walk every declared type.</summary>
internal static class ProtocolFiles
{
    /// <summary>
    /// The order is visible to callers: tests comparing flattened lists expect results file by file
    /// in this sequence.
    /// </summary>
    public static IReadOnlyList<FileDescriptor> All { get; } =
    [
        KelvoCoreReflection.Descriptor,
        RegistrationServiceReflection.Descriptor,
        ZavReflection.Descriptor,
        DgsEnumsReflection.Descriptor,
        DgsReflection.Descriptor,
    ];

    public static FileDescriptor ByName(string fileName) => All.Single(f => f.Name == fileName);

    public static IEnumerable<MessageDescriptor> Messages => All.SelectMany(f => f.MessageTypes);

    public static IEnumerable<EnumDescriptor> Enums => All.SelectMany(f => f.EnumTypes);
}

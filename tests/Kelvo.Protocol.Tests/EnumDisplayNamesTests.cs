/*
 * Pins how enumeration values are turned into display names, first as a pure string rule and then
 * on the generated enumerations. The later tests walk the enumerations in ProtocolFiles and call
 * the generic ToDisplayName through DisplayNameOf, because there the enumeration type is known
 * only at run time. Together they tie three spellings to each other: the schema name, the display
 * name and the generated C# member name.
 */
using Google.Protobuf.Reflection;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.GRPC.ZUD;
using Kelvo.Vorna.SDK;

namespace Kelvo.Protocol.Tests;

public sealed class EnumDisplayNamesTests
{
    /// <summary>
    /// A capital directly after another capital is lowered, and a letter at the start or after a
    /// digit is raised; the rest stays. So in "ZAVCamera" the A, V and C all follow capitals and
    /// give "Zavcamera", while "x3d" gives "X3D".
    /// </summary>
    [Theory]
    [InlineData("PC", "Pc")]
    [InlineData("DGSComponent", "Dgscomponent")]
    [InlineData("ZAVCameraComponent", "ZavcameraComponent")]
    [InlineData("lossyScale", "LossyScale")]
    [InlineData("DBNull", "Dbnull")]
    [InlineData("UInt16", "Uint16")]
    [InlineData("HoloLens2", "HoloLens2")]
    [InlineData("ZiriNeo3Pro", "ZiriNeo3Pro")]
    [InlineData("x3d", "X3D")]
    [InlineData("", "")]
    public void FromSchemaName_Recases_ByTheDisplayRule(string schemaName, string expected)
    {
        Assert.Equal(expected, EnumDisplayNames.FromSchemaName(schemaName));
    }

    [Fact]
    public void ToDisplayName_GeneratedValues_ShowRecasedNamesOrDigits()
    {
        Assert.Equal("Pc", PlatformType.Pc.ToDisplayName());
        Assert.Equal("Zudcomponent", ComponentType.Zudcomponent.ToDisplayName());
        Assert.Equal("LossyScale", TransformTypes.LossyScale.ToDisplayName());
        Assert.Equal("PlacingFailed", SetPlaceableEvent.PlacingFailed.ToDisplayName());
        // TypeCode has no member 17, so the number itself is shown.
        Assert.Equal("17", ((Kelvo.Vorna.SDK.TypeCode)17).ToDisplayName());
        Assert.Equal("-3", ((TransformTypes)(-3)).ToDisplayName());
        // Position is 1 and LocalPosition is 2; their combination, 3, has no name of its own and
        // is shown as digits, not as a list of flags.
        Assert.Equal("3", (TransformTypes.Position | TransformTypes.LocalPosition).ToDisplayName());
    }

    [Fact]
    public void DisplayNames_AcrossAllEnumerations_DifferFromSchemaNamesOnlyWhereExpected()
    {
        // The rule, not a hand-kept list, decides: the registration components read "Zudcomponent",
        // "Zavcomponent", "ZavcameraComponent" and "ZavcalibrationComponent" by it.
        string[] expected =
        [
            "PlatformType.PC=Pc",
            "ComponentType.ZUDComponent=Zudcomponent",
            "ComponentType.ZAVComponent=Zavcomponent",
            "ComponentType.DGSComponent=Dgscomponent",
            "ComponentType.ZAVCameraComponent=ZavcameraComponent",
            "ComponentType.ZAVCalibrationComponent=ZavcalibrationComponent",
            "TransformTypes.position=Position",
            "TransformTypes.localPosition=LocalPosition",
            "TransformTypes.rotation=Rotation",
            "TransformTypes.localRotation=LocalRotation",
            "TransformTypes.localScale=LocalScale",
            "TransformTypes.lossyScale=LossyScale",
            "TransformTypes.eulerAngles=EulerAngles",
            "TransformTypes.localEulerAngles=LocalEulerAngles",
            "TransformTypes.worldToLocalMatrix=WorldToLocalMatrix",
            "TransformTypes.localToWorldMatrix=LocalToWorldMatrix",
            "TypeCode.DBNull=Dbnull",
            "TypeCode.SByte=Sbyte",
            "TypeCode.UInt16=Uint16",
            "TypeCode.UInt32=Uint32",
            "TypeCode.UInt64=Uint64",
        ];

        // Filled in file, enumeration and value order, which the expected array must follow
        // because the comparison is ordered.
        var differing = new List<string>();
        foreach (EnumDescriptor enumeration in ProtocolFiles.Enums)
        {
            foreach (EnumValueDescriptor value in enumeration.Values)
            {
                string display = DisplayNameOf(enumeration, value.Number);
                if (display != value.Name)
                {
                    differing.Add($"{enumeration.Name}.{value.Name}={display}");
                }
            }
        }

        Assert.Equal(expected, differing);
    }

    [Fact]
    public void DisplayNames_OfEveryValue_MatchTheGeneratedMemberNames()
    {
        // Code elsewhere may format a value with ToString(); it must agree with the display name.
        foreach (EnumDescriptor enumeration in ProtocolFiles.Enums)
        {
            foreach (EnumValueDescriptor value in enumeration.Values)
            {
                object boxed = Enum.ToObject(enumeration.ClrType, value.Number);
                Assert.Equal(DisplayNameOf(enumeration, value.Number), boxed.ToString());
            }
        }
    }

    private static string DisplayNameOf(EnumDescriptor enumeration, int number)
    {
        object boxed = Enum.ToObject(enumeration.ClrType, number);
        // The type argument has to be bound by reflection. Looking the method up by name alone
        // needs ToDisplayName to have a single public overload; a second one would make GetMethod
        // throw.
        var method = typeof(EnumDisplayNames).GetMethod(nameof(EnumDisplayNames.ToDisplayName))!.MakeGenericMethod(enumeration.ClrType);
        return (string)method.Invoke(null, [boxed])!;
    }
}

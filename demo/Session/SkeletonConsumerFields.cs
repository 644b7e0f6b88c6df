using System.Reflection;
using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Session;

/// <summary>The skeleton consumer's public settings, in declaration order, as the editors and field changes use them.</summary>
public static class SkeletonConsumerFields
{
    private static readonly FieldInfo[] Fields = typeof(SkeletonConsumer)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    /// <summary>Every public instance field, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> All => Fields;

    /// <summary>True for the types a field change may carry: boolean, float, 32-bit integer, enumeration, 3-vector.</summary>
    public static bool IsEditable(Type type) =>
        type == typeof(bool) || type == typeof(float) || type == typeof(int) || type.IsEnum || type == typeof(Vector3);

    /// <summary>The editable public field of that name, or null.</summary>
    public static FieldInfo? FindEditable(string name) =>
        Array.Find(Fields, f => string.Equals(f.Name, name, StringComparison.Ordinal) && IsEditable(f.FieldType));
}

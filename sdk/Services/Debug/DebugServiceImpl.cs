using System.Reflection;
using Kelvo.Diagnostics;
using Kelvo.Utilities.DataTransferObjects;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The objects whose simple settings the debug service exposes (one category each), and the listing and
/// writing of those settings: public instance fields of type bool, float, int or string.
/// </summary>
/// <remarks>
/// The fields are the live settings that the main thread reads every frame: call <see cref="GetAllFields"/>
/// and <see cref="SetField"/> on the main thread (the servant posts them there).
/// </remarks>
public class DebugServiceImpl
{
    // The supported field types in wire order; anything else (enumerations included) is never exposed.
    private static readonly (Type Type, FieldType Kind)[] Supported =
    [
        (typeof(bool), FieldType.Boolean),
        (typeof(float), FieldType.Float),
        (typeof(int), FieldType.Int),
        (typeof(string), FieldType.String),
    ];

    private object?[] _categories = [];

    /// <summary>Makes a lister without categories.</summary>
    public DebugServiceImpl()
    {
    }

    /// <summary>Keeps <paramref name="categories"/> in the given order; null entries are services the scene lacks.</summary>
    public DebugServiceImpl(object?[] categories)
    {
        Categories = categories;
    }

    /// <summary>The inspected objects, in category order; empty by default.</summary>
    public object?[] Categories
    {
        get => _categories;
        set => _categories = value ?? [];
    }

    /// <summary>The category name of an object: its class's short name.</summary>
    public static string CategoryName(object category) => category.GetType().Name;

    /// <summary>Every exposed field of every present category with its current value, in category then declaration order.</summary>
    public List<FieldMetadata> GetAllFields()
    {
        var list = new List<FieldMetadata>();
        foreach (var category in _categories)
        {
            if (category is null)
            {
                continue;
            }

            var name = CategoryName(category);
            foreach (var (field, kind) in ExposedFields(category.GetType()))
            {
                list.Add(new FieldMetadata(name, field.Name, field.GetValue(category), kind));
            }
        }

        return list;
    }

    /// <summary>Writes one exposed field: the first category of that name, the field of that name, of exactly that type.</summary>
    /// <remarks>A remote write: a switch of the device's machinery and a consumer setting out of range are refused too.</remarks>
    /// <exception cref="KeyNotFoundException">No such category or exposed field; nothing is written.</exception>
    /// <exception cref="ArgumentException">A type that differs, a read-only field, or a value not of that type; nothing is written.</exception>
    /// <exception cref="Grpc.Core.RpcException">A machinery switch (PermissionDenied) or a value out of range (InvalidArgument); nothing is written.</exception>
    public void SetField(FieldMetadata field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var category = _categories.FirstOrDefault(c => c is not null && string.Equals(CategoryName(c), field.Category, StringComparison.Ordinal))
            ?? throw new KeyNotFoundException("No category named " + LogText.Quote(field.Category) + ".");
        RemoteMemberWrite.Require(category, field.Name, field.Value);
        var (info, kind) = ExposedFields(category.GetType()).FirstOrDefault(f => string.Equals(f.Field.Name, field.Name, StringComparison.Ordinal));
        if (info is null)
        {
            throw new KeyNotFoundException("Category " + LogText.Quote(field.Category) + " exposes no field named " + LogText.Quote(field.Name) + ".");
        }

        if (info.IsInitOnly)
        {
            throw new ArgumentException("Field " + info.Name + " is read-only.");
        }

        if (kind != field.Type)
        {
            throw new ArgumentException("Field " + info.Name + " is of type " + kind + ", not " + field.Type + ".");
        }

        var valueFits = field.Value is null ? kind == FieldType.String : field.Value.GetType() == info.FieldType;
        if (!valueFits)
        {
            throw new ArgumentException("The value does not suit field " + info.Name + ".");
        }

        info.SetValue(category, field.Value);
    }

    /// <summary>The exposed fields of a class: public, non-static data fields (inherited included) of exactly a supported type.</summary>
    internal static IEnumerable<(FieldInfo Field, FieldType Kind)> ExposedFields(Type type)
    {
        // Reflection promises no order: the class's own fields first, then each base's, each in declaration order.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => Depth(f.DeclaringType))
            .ThenBy(f => f.MetadataToken);
        foreach (var field in fields)
        {
            foreach (var (supported, kind) in Supported)
            {
                if (field.FieldType == supported)
                {
                    yield return (field, kind);
                    break;
                }
            }
        }
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type; t is not null; t = t.BaseType)
        {
            depth--;
        }

        return depth;
    }
}

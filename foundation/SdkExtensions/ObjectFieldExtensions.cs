using System.Globalization;
using System.Reflection;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Reads and writes a named field, else property, of any object by reflection.</summary>
/// <remarks>Instance members only: the flags choose public and/or non-public, and static members are never searched.</remarks>
public static class ObjectFieldExtensions
{
    /// <summary>Public and non-public members: the default of both operations.</summary>
    public const BindingFlags DefaultFlags = BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The named field, else readable property, as <typeparamref name="T"/>; the default when neither exists or the value is none.</summary>
    /// <exception cref="InvalidCastException">The value is not a <typeparamref name="T"/>.</exception>
    public static T? GetValue<T>(this object owner, string fieldName, BindingFlags flags = DefaultFlags)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(fieldName);
        var type = owner.GetType();
        var lookup = InstanceOnly(flags);
        object? value;
        if (type.GetField(fieldName, lookup) is { } field)
        {
            value = field.GetValue(owner);
        }
        else if (FindProperty(type, fieldName, lookup) is { CanRead: true } property)
        {
            value = property.GetValue(owner);
        }
        else
        {
            return default;
        }

        return value is null ? default : (T)value;
    }

    /// <summary>Sets the named field, else writable property; when neither exists, logs a warning and changes nothing.</summary>
    public static void SetValue(this object owner, string fieldName, object? value, BindingFlags flags = DefaultFlags)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(fieldName);
        var type = owner.GetType();
        var lookup = InstanceOnly(flags);
        if (type.GetField(fieldName, lookup) is { } field)
        {
            field.SetValue(owner, value);
            return;
        }

        if (FindProperty(type, fieldName, lookup) is { CanWrite: true } property)
        {
            property.SetValue(owner, value);
            return;
        }

        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
            "failed to set field: owner={0}, field={1}, value={2}", type.Name, fieldName, value));
    }

    private static BindingFlags InstanceOnly(BindingFlags flags) =>
        (flags & ~BindingFlags.Static) | BindingFlags.Instance;

    // Indexers share the name "Item" and would make GetProperty ambiguous; only plain properties count.
    private static PropertyInfo? FindProperty(Type type, string name, BindingFlags flags) =>
        type.GetProperties(flags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
}

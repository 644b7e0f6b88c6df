using System.Globalization;

namespace Kelvo.Utilities.DataTransferObjects;

/// <summary>One inspectable field for the debug-field service: the holder's class, the field's name, its value and kind.</summary>
public record FieldMetadata
{
    /// <summary>Class name of the object that holds the field; the debug service groups fields by it.</summary>
    public string Category;

    /// <summary>The field's name.</summary>
    public string Name;

    /// <summary>The field's current or new value (a truth value, float, integer or text).</summary>
    public object? Value;

    /// <summary>The value's kind.</summary>
    public FieldType Type;

    /// <summary>Stores the four fields.</summary>
    public FieldMetadata(string category, string fieldName, object? value, FieldType fieldType)
    {
        Category = category;
        Name = fieldName;
        Value = value;
        Type = fieldType;
    }

    /// <summary>"Category.Name: value (Type)", numbers in the invariant culture.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}: {2} ({3})", Category, Name, Value, Type);
}

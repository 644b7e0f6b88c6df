namespace Kelvo.Utilities.DataTransferObjects;

/// <summary>Kind of an inspectable field's value; the same numbers as the debug service's wire enumeration.</summary>
public enum FieldType
{
    /// <summary>A truth value.</summary>
    Boolean = 0,

    /// <summary>A 32-bit float.</summary>
    Float = 1,

    /// <summary>A 32-bit signed integer.</summary>
    Int = 2,

    /// <summary>A text.</summary>
    String = 3,
}

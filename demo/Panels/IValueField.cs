namespace Kelvo.Vemtro.Panels;

/// <summary>A widget that shows and edits one named setting.</summary>
public interface IValueField
{
    /// <summary>The widget object's name.</summary>
    string name { get; }

    /// <summary>Names and labels the widget after the field and shows the boxed value.</summary>
    /// <exception cref="InvalidCastException">The value is not of the widget's type.</exception>
    void Initialize(string fieldName, object value);
}

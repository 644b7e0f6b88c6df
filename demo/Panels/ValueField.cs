using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>Base of the typed value widgets: a label and the value of type T.</summary>
/// <remarks>Parts are bound by field name when the widget wakes, or at its initialisation when that comes first. Main thread only.</remarks>
public abstract class ValueField<T> : Behaviour, IValueField
{
    private bool _bound;

    /// <summary>The label showing the field's name.</summary>
    public TextMeshProUGUI? Label;

    public void Initialize(string fieldName, object value) => InitializeField(fieldName, (T)value);

    /// <summary>Names the object "&lt;WidgetType&gt;_&lt;fieldName&gt;", labels it and shows the value.</summary>
    public void InitializeField(string fieldName, T value)
    {
        EnsureBound();
        sceneObject.name = GetType().Name + "_" + fieldName;
        if (Label is not null)
        {
            Label.text = fieldName;
        }
        Initialize(value);
    }

    /// <summary>Shows the value; nothing in the base.</summary>
    protected virtual void Initialize(T value)
    {
    }

    /// <remarks>Runs when the widget first becomes active: binds its parts.</remarks>
    protected override void Awake() => EnsureBound();

    /// <summary>Binds the concrete widget's parts by field name.</summary>
    protected abstract void BindParts();

    protected void EnsureBound()
    {
        if (_bound)
        {
            return;
        }
        _bound = true;
        BindParts();
    }
}

using System.Globalization;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>An enumeration widget: a button showing the value's name; each press moves to the next value, wrapping.</summary>
public sealed class EnumField : Behaviour, IValueField
{
    private readonly List<Action<Enum>> _registeredCallbacks = [];
    private bool _bound;

    public TextMeshProUGUI? Label;
    public Button? Button;

    /// <summary>The shown value.</summary>
    public Enum? Value { get; private set; }

    public void Initialize(string fieldName, object value)
    {
        EnsureBound();
        Value = (Enum)value;
        sceneObject.name = "EnumField_" + fieldName;
        if (Label is not null)
        {
            Label.text = fieldName;
        }
        ShowValue();
        Button?.onClick.RemoveListener(HandleButtonClicked);
        Button?.onClick.AddListener(HandleButtonClicked);
    }

    public EnumField AddOnValueChangedListener(Action<Enum> callback)
    {
        _registeredCallbacks.Add(callback);
        return this;
    }

    /// <summary>Moves to the next value in ascending integer order (the last wraps to the first) and tells every callback.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The shown value is not among its enumeration's values.</exception>
    public void HandleButtonClicked()
    {
        if (Value is null)
        {
            return;
        }
        var values = Enum.GetValues(Value.GetType()).Cast<Enum>()
            .OrderBy(v => Convert.ToInt64(v, CultureInfo.InvariantCulture))
            .ToArray();
        var index = values.GetEnumValueIndex(Value);
        if (index == -1)
        {
            throw new ArgumentOutOfRangeException(nameof(Value), Value, string.Format(CultureInfo.InvariantCulture, "enumfield value is missing from enum array: {0}", Value));
        }
        Value = values[(index + 1) % values.Length];
        ShowValue();
        foreach (var callback in _registeredCallbacks.ToArray())
        {
            callback(Value);
        }
    }

    /// <remarks>Runs when the widget first becomes active: binds its parts.</remarks>
    protected override void Awake() => EnsureBound();

    private void EnsureBound()
    {
        if (!_bound)
        {
            _bound = true;
            this.LocateFields();
        }
    }

    private void ShowValue()
    {
        if (Button?.sceneObject.GetComponentInChildren<TextMeshProUGUI>(includeInactive: true) is { } text)
        {
            text.text = Value?.ToString() ?? string.Empty;
        }
    }
}

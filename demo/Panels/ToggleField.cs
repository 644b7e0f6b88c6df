using Kelvo.Common.Data;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;
using Kelvo.Touch.Components;

namespace Kelvo.Vemtro.Panels;

/// <summary>A boolean widget: a tick box coloured by the value and a click area that flips it.</summary>
public sealed class ToggleField : ValueField<bool>
{
    public enum OperationResult
    {
        Changed = 0,
        Unchanged = 1,
    }

    public Image? TickBox;
    public CapturePointerClick? Clicker;
    public Color OnColor = Color.green;
    public Color OffColor = Color.red;

    /// <summary>Raised with the new value when a press or <see cref="SetValue"/> changes it.</summary>
    public VornaEventClassT<bool> ValueChanged = VornaEventClassT<bool>.New<bool>();

    /// <summary>The shown value.</summary>
    public bool IsOn { get; private set; }

    public ToggleField AddValueChangedListener(Action<bool> callback)
    {
        ValueChanged.AddListener(callback);
        return this;
    }

    public void ToggleValue() => SetValue(!IsOn);

    public void SetValue(bool isOn)
    {
        if (SetValueDirect(isOn) == OperationResult.Changed)
        {
            ValueChanged.Invoke(isOn);
        }
    }

    /// <summary>Shows the value without raising <see cref="ValueChanged"/>.</summary>
    public OperationResult SetValueDirect(bool isOn)
    {
        if (IsOn == isOn)
        {
            return OperationResult.Unchanged;
        }
        IsOn = isOn;
        ColorTickBox();
        return OperationResult.Changed;
    }

    public Color GetColor(bool isOn) => isOn ? OnColor : OffColor;

    protected override void Initialize(bool value)
    {
        IsOn = value;
        ColorTickBox();
        Clicker?.Clicked.RemoveListener(ToggleValue).AddListener(ToggleValue);
    }

    protected override void BindParts() => this.LocateFields();

    private void ColorTickBox()
    {
        if (TickBox is not null)
        {
            TickBox.color = GetColor(IsOn);
        }
    }
}

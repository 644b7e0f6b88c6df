using System.Globalization;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>A 32-bit integer widget: a text input showing the value in decimal.</summary>
public sealed class IntegerField : ValueField<int>
{
    public InputField? Input;

    /// <summary>Subscribes to the input's end-of-edit text.</summary>
    public IntegerField AddOnValueEditEndListener(Action<string> callback)
    {
        EnsureBound();
        Input?.onEndEdit.AddListener(callback);
        return this;
    }

    protected override void Initialize(int value) => Input?.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));

    protected override void BindParts() => this.LocateFields();
}

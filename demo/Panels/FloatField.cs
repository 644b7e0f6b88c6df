using System.Globalization;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>A float widget: a text input showing the value in invariant text, up to 7 significant digits.</summary>
public sealed class FloatField : ValueField<float>
{
    public InputField? Input;

    /// <summary>Subscribes to the input's end-of-edit text.</summary>
    public FloatField AddOnValueEditEndListener(Action<string> callback)
    {
        EnsureBound();
        Input?.onEndEdit.AddListener(callback);
        return this;
    }

    protected override void Initialize(float value) => Input?.SetTextWithoutNotify(value.ToString("G7", CultureInfo.InvariantCulture));

    protected override void BindParts() => this.LocateFields();
}

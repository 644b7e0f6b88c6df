using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>A float widget on the engine's UI slider; it shows no value of its own.</summary>
public sealed class FloatSliderField : ValueField<float>
{
    public Slider? Slider;

    protected override void BindParts() => this.LocateFields();
}

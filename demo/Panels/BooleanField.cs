using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>A boolean widget on the engine's UI toggle.</summary>
public sealed class BooleanField : ValueField<bool>
{
    public Toggle? Toggle;

    protected override void Initialize(bool value) => Toggle?.SetIsOnWithoutNotify(value);

    protected override void BindParts() => this.LocateFields();
}

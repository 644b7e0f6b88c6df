using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.UI;

/// <summary>Binds its text field and leaves the scene's text as it is: a placeholder for avatar details.</summary>
public sealed class SkeletonInformationDisplay : Behaviour
{
    public Text? SkeletonInformationText;

    /// <remarks>Runs when the component wakes: binds the text field.</remarks>
    protected override void Awake() => this.LocateFields();
}

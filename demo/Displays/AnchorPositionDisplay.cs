using System.Text;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.UI;

/// <summary>Shows the world anchor's position every frame, or why there is none.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class AnchorPositionDisplay : Behaviour
{
    public Text? Output;

    /// <summary>The text for the scene's anchor service now.</summary>
    public static string BuildText()
    {
        if (AnchorService.Live is not { } service)
        {
            return new StringBuilder().Line("anchor service is missing").ToString();
        }
        var anchors = service.Anchors;
        if (anchors.Length == 0 || anchors[0] is not { IsDestroyed: false } first)
        {
            return new StringBuilder().Line("no anchors exist in service").ToString();
        }
        var p = first.transform.position;
        return new StringBuilder().Line("{0}, {1}, {2}", p.x, p.y, p.z).ToString();
    }

    /// <remarks>Runs when the component wakes: binds the text field.</remarks>
    protected override void Awake() => this.LocateFields();

    /// <remarks>Runs every frame.</remarks>
    protected override void Update()
    {
        if (Output is not null)
        {
            Output.text = BuildText();
        }
    }
}

using System.Text;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vemtro.UI;

/// <summary>Shows the guardian boundary every frame: configured and visible flags, both outlines' sizes, and the outer outline's points.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class BoundaryInformationDisplay : Behaviour
{
    /// <summary>The line shown when the runtime offers no boundary interface.</summary>
    public const string MissingBoundaryText = "HeadsetRuntime.Boundary: NULL";

    public Text? SystemInformationText;

    /// <summary>The boundary read; the runtime's own unless a scene or test gives another (null: none).</summary>
    internal HeadsetBoundary? Boundary { get; set; } = HeadsetRuntime.Boundary;

    /// <summary>The text for a boundary, or the fixed line without one.</summary>
    public static string BuildText(HeadsetBoundary? boundary)
    {
        if (boundary is null)
        {
            return new StringBuilder().Line(MissingBoundaryText).ToString();
        }
        var text = new StringBuilder()
            .Line("Guardian Boundary Information")
            .Line("Configured: {0}", boundary.GetConfigured())
            .Line("Visible: {0}", boundary.GetVisible());
        Outline(text, "OuterBoundary", boundary, BoundaryType.OuterBoundary);
        Outline(text, "PlayArea", boundary, BoundaryType.PlayArea);
        text.Line("OUTER BOUNDARY POINTS");
        var points = boundary.GetGeometry(BoundaryType.OuterBoundary);
        for (var i = 0; i < points.Length; i++)
        {
            text.Line("[{0}]: {1}, {2}, {3}", i, points[i].x, points[i].y, points[i].z);
        }
        return text.ToString();
    }

    /// <remarks>Runs when the component wakes: binds the text field.</remarks>
    protected override void Awake() => this.LocateFields();

    /// <remarks>Runs every frame.</remarks>
    protected override void Update()
    {
        if (SystemInformationText is not null)
        {
            SystemInformationText.text = BuildText(Boundary);
        }
    }

    private static void Outline(StringBuilder text, string title, HeadsetBoundary boundary, BoundaryType type)
    {
        var size = boundary.GetDimensions(type);
        text.Line(title)
            .Line("  Dimensions: {0}, {1}, {2}", size.x, size.y, size.z)
            .Line("  PointCount: {0}", boundary.GetGeometry(type).Length);
    }
}

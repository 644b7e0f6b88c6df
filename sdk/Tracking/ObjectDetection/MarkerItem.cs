using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>One row of the consumer's marker items: the template shown on markers of one type.</summary>
public class MarkerItem
{
    /// <summary>The marker type the row applies to, compared ignoring case.</summary>
    public string MarkerType = string.Empty;

    /// <summary>The template shown on such markers; may be absent.</summary>
    public SceneObject? Prefab;

    /// <summary>Whether the row's template is shown.</summary>
    public bool Enabled = true;
}

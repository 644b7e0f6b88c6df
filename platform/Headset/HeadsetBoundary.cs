using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>The runtime's guardian: whether one is configured and its outline on the floor.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class HeadsetBoundary
{
    private Vector3[] _outer = [];
    private bool _visible;

    internal HeadsetBoundary()
    {
    }

    /// <summary>True while the runtime draws the guardian's outline.</summary>
    public bool GetVisible() => _visible && _outer.Length > 0;

    /// <summary>Asks the runtime to draw the outline (or to stop).</summary>
    public void SetVisible(bool visible) => _visible = visible;

    /// <summary>The size of one outline's bounding box (width, height, depth); zero without a guardian.</summary>
    public Vector3 GetDimensions(BoundaryType type)
    {
        var points = GetGeometry(type);
        if (points.Length == 0)
        {
            return Vector3.zero;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return max - min;
    }

    /// <summary>True when the user has set up a guardian.</summary>
    public bool GetConfigured() => _outer.Length > 0;

    /// <summary>The points of one outline of the guardian, in tracking space; empty when none is configured.</summary>
    /// <remarks>The simulated guardian has only its outer outline; the play area is its bounding rectangle.</remarks>
    public Vector3[] GetGeometry(BoundaryType type)
    {
        if (_outer.Length == 0)
        {
            return [];
        }

        if (type == BoundaryType.OuterBoundary)
        {
            return (Vector3[])_outer.Clone();
        }

        if (type == BoundaryType.PlayArea)
        {
            var min = _outer[0];
            var max = _outer[0];
            foreach (var p in _outer)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            return [new(min.x, 0, min.z), new(max.x, 0, min.z), new(max.x, 0, max.z), new(min.x, 0, max.z)];
        }

        return [];
    }

    /// <summary>Configures a guardian with this outline; an empty outline removes it.</summary>
    public void SetOuterBoundary(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        _outer = points.ToArray();
    }

    /// <summary>Removes the guardian.</summary>
    public void Clear()
    {
        _outer = [];
        _visible = false;
    }
}

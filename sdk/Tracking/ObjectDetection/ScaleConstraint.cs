using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// Drives its object's world scale from weighted source objects, times an offset: a marker item keeps
/// the tracking root's scale instead of inheriting the scale of the sphere it sits on.
/// </summary>
/// <remarks>Applied in the late frame, after the marker's sphere got its scale for the frame.</remarks>
public class ScaleConstraint : Behaviour
{
    /// <summary>The sources and their weights.</summary>
    public List<(Transform Source, float Weight)> Sources = [];

    /// <summary>Multiplied onto the weighted source scale, axis by axis.</summary>
    public Vector3 ScaleOffset = Vector3.one;

    /// <summary>Whether the constraint is applied.</summary>
    public bool ConstraintActive = true;

    /// <summary>Applies the constraint once.</summary>
    public void Apply()
    {
        var total = 0f;
        var scale = Vector3.zero;
        foreach (var (source, weight) in Sources)
        {
            if (IsAlive(source) && weight > 0f)
            {
                scale += source.lossyScale * weight;
                total += weight;
            }
        }

        if (!ConstraintActive || total <= 0f)
        {
            return;
        }

        var world = Vector3.Scale(scale / total, ScaleOffset);
        var parentScale = transform.parent is { } parent ? parent.lossyScale : Vector3.one;
        transform.localScale = new Vector3(Divide(world.x, parentScale.x), Divide(world.y, parentScale.y), Divide(world.z, parentScale.z));
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Apply();

    // A zero parent axis cannot be undone; that axis keeps the source's scale as a local value.
    private static float Divide(float value, float by) => by == 0f ? value : value / by;
}

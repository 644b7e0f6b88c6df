using Kelvo.Common.Enums;
using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

/// <summary>Chainable local-scale setters; each returns the transform.</summary>
public static class TransformScaleExtensions
{
    public static Transform SetLocalScaleX(this Transform transform, float value)
    {
        var s = transform.localScale;
        s.x = value;
        transform.localScale = s;
        return transform;
    }

    public static Transform SetLocalScaleY(this Transform transform, float value)
    {
        var s = transform.localScale;
        s.y = value;
        transform.localScale = s;
        return transform;
    }

    public static Transform SetLocalScaleZ(this Transform transform, float value)
    {
        var s = transform.localScale;
        s.z = value;
        transform.localScale = s;
        return transform;
    }

    /// <summary>Sets the whole local scale (not the position, whatever the name says).</summary>
    /// <remarks>
    /// It shares its name and signature with <see cref="TransformPositionExtensions.SetLocalPosition"/>, so
    /// call it through the class name: <c>TransformScaleExtensions.SetLocalPosition(t, s)</c>.
    /// </remarks>
    public static Transform SetLocalPosition(this Transform transform, Vector3 value)
    {
        transform.localScale = value;
        return transform;
    }

    /// <summary>Sets the local scale for <see cref="ObjectSpace.Local"/>.</summary>
    /// <remarks>
    /// A world scale cannot be set directly (it depends on the parents' rotations and scales), and nothing
    /// needs it, so <see cref="ObjectSpace.World"/> leaves the transform unchanged.
    /// </remarks>
    public static Transform SetScale(this Transform transform, Vector3 value, ObjectSpace space)
    {
        if (space == ObjectSpace.Local)
        {
            transform.localScale = value;
        }
        return transform;
    }

    /// <summary>The world (lossy) scale for <see cref="ObjectSpace.World"/>, else the local scale.</summary>
    public static Vector3 GetScale(this Transform transform, ObjectSpace space) =>
        space == ObjectSpace.World ? transform.lossyScale : transform.localScale;
}

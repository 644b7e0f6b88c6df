/*
 * Reads and writes a scene object's transform as a flat float array, with a selector naming the
 * quantity, and sets the main camera's projection matrix. TouchesTransform decides which selectors
 * name a quantity; reads use it directly, writes go through IsSettable, which also excludes the
 * world scale, and TransformStreamRead uses it to decide whether its object must still exist. A
 * write drops the object's anchor first, then checks the selector, then converts the floats and
 * assigns them.
 */
using Kelvo.Core;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class VornaService
{
    /// <inheritdoc />
    public float[] GetTransform(object gameObject, TransformTypes type)
    {
        if (!TouchesTransform(type))
        {
            // Returned before the object is looked at, so a null reference passes here;
            // TransformStreamRead relies on this when its selector reads no object.
            return [];
        }

        var t = AsSceneObject(gameObject).transform;
        // The guard above leaves LocalToWorldMatrix as the only selector that can reach the last
        // arm.
        return type switch
        {
            TransformTypes.Position => t.position.ToArray(),
            TransformTypes.LocalPosition => t.localPosition.ToArray(),
            TransformTypes.Rotation => t.rotation.ToArray(),
            TransformTypes.LocalRotation => t.localRotation.ToArray(),
            TransformTypes.LocalScale => t.localScale.ToArray(),
            TransformTypes.LossyScale => t.lossyScale.ToArray(),
            TransformTypes.EulerAngles => t.eulerAngles.ToArray(),
            TransformTypes.LocalEulerAngles => t.localEulerAngles.ToArray(),
            TransformTypes.WorldToLocalMatrix => t.worldToLocalMatrix.ToArray(),
            _ => t.localToWorldMatrix.ToArray(),
        };
    }

    /// <inheritdoc />
    public void SetTranform(object gameObject, TransformTypes type, float[] value)
    {
        // Comes first so that a null array fails while the anchor is still in place.
        ArgumentNullException.ThrowIfNull(value);

        // A moved anchor no longer matches its stored anchor data, whatever the selector turns out to be.
        var anchors = LiveAnchorService();
        if (anchors is not null && anchors.GetAnchorId(gameObject as SceneObject) is { } anchorId)
        {
            anchors.RemoveAnchor(anchorId);
        }

        if (!IsSettable(type))
        {
            // Logs and returns instead of throwing, so the caller sees a normal return although
            // nothing moved.
            EngineLog.Error("Cannot set transform to type: " + type.ToDisplayName());
            return;
        }

        var t = AsSceneObject(gameObject).transform;
        // The adapter's FloatsRead holds the float count for each case here: 3 for vectors, 4 for
        // rotations, 16 for matrices. A new case needs an entry there too, since its fallback asks
        // for 0.
        switch (type)
        {
            case TransformTypes.Position:
                t.position = value.ToVector3();
                break;
            case TransformTypes.LocalPosition:
                t.localPosition = value.ToVector3();
                break;
            case TransformTypes.Rotation:
                t.rotation = value.ToQuaternion();
                break;
            case TransformTypes.LocalRotation:
                t.localRotation = value.ToQuaternion();
                break;
            case TransformTypes.LocalScale:
                t.localScale = value.ToVector3();
                break;
            case TransformTypes.EulerAngles:
                t.eulerAngles = value.ToVector3();
                break;
            case TransformTypes.LocalEulerAngles:
                t.localEulerAngles = value.ToVector3();
                break;
            case TransformTypes.WorldToLocalMatrix:
                // SetLocalToWorld takes the opposite mapping, hence the inverse: a world-to-local
                // matrix that shifts by (-2, 0, 0) places the object at (2, 0, 0).
                TransformPlacement.SetLocalToWorld(t, value.ToMatrix4x4().inverse);
                break;
            // Only LocalToWorldMatrix arrives here, because IsSettable has turned away the rest.
            default:
                TransformPlacement.SetLocalToWorld(t, value.ToMatrix4x4());
                break;
        }
    }

    /// <inheritdoc />
    public void SetCameraProject(float[] projection)
    {
        var camera = Camera.main ?? throw new InvalidOperationException("The scene has no main camera.");
        camera.projectionMatrix = projection.ToMatrix4x4();
    }

    /// <summary>True for the ten selectors that each name one quantity; combinations and <c>NoTransform</c> name none.</summary>
    internal static bool TouchesTransform(TransformTypes type) => type switch
    {
        TransformTypes.Position or TransformTypes.LocalPosition or TransformTypes.Rotation or TransformTypes.LocalRotation
            or TransformTypes.LocalScale or TransformTypes.LossyScale or TransformTypes.EulerAngles
            or TransformTypes.LocalEulerAngles or TransformTypes.WorldToLocalMatrix or TransformTypes.LocalToWorldMatrix => true,
        _ => false,
    };

    // The engine derives the world scale; it cannot be written back.
    private static bool IsSettable(TransformTypes type) => TouchesTransform(type) && type != TransformTypes.LossyScale;
}

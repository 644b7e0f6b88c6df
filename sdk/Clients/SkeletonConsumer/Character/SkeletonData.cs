using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>One frame of keypoint positions, indexed by keypoint value, and the body frames measured on it.</summary>
/// <remarks>Wraps the array it is given without copying it. A frame's rotation is that of the matrix with its X, Y and Z axes as columns.</remarks>
[Serializable]
public class SkeletonData
{
    /// <summary>The positions, indexed by keypoint value.</summary>
    public Vector3[] Positions;

    /// <summary>Wraps <paramref name="positions"/> (no copy).</summary>
    public SkeletonData(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Positions = positions;
    }

    /// <summary>Entry <paramref name="index"/> of <see cref="Positions"/>.</summary>
    public Vector3 this[int index] => Positions[index];

    /// <summary>The position of <paramref name="keypoint"/>.</summary>
    public Vector3 this[Keypoints keypoint] => Positions[(int)keypoint];

    private Vector3 HipCentre => (this[Keypoints.RHip] + this[Keypoints.LHip]) / 2f;

    private Vector3 ShoulderCentre => (this[Keypoints.RShoulder] + this[Keypoints.LShoulder]) / 2f;

    /// <summary>The rotation of the frame with axes right, up and normalise(right x up).</summary>
    /// <remarks>The callers pass orthonormal axes, for which the look rotation is that frame exactly; zero axes give the identity.</remarks>
    public static Quaternion GetRotation(Vector3 right, Vector3 up, out Vector3 forward)
    {
        forward = Vector3.Cross(right, up).normalized;
        return Quaternion.LookRotation(forward, up);
    }

    /// <summary>The frame whose X runs from the left point to the right point and whose Y leans towards the top point.</summary>
    public static Quaternion GetRotation(Vector3 rightPoint, Vector3 leftPoint, Vector3 topPoint, out Vector3 forward)
    {
        var r = (rightPoint - leftPoint).normalized;
        var u0 = (topPoint - (rightPoint + leftPoint) / 2f).normalized;
        var f = Vector3.Cross(r, u0).normalized;
        var u = Vector3.Cross(f, r).normalized;
        var rotation = GetRotation(r, u, out _);
        forward = f;
        return rotation;
    }

    /// <summary>The frame of two bottom keypoints and the centre of two top keypoints.</summary>
    public Quaternion GetRotation(Keypoints rBottom, Keypoints lBottom, Keypoints rTop, Keypoints lTop, out Vector3 forward) =>
        GetRotation(this[rBottom], this[lBottom], (this[rTop] + this[lTop]) / 2f, out forward);

    /// <summary>The hip frame: X from the left to the right hip, Y towards the shoulders; forward is the facing direction.</summary>
    public Quaternion GetHipRotation(out Vector3 forward) =>
        GetRotation(Keypoints.RHip, Keypoints.LHip, Keypoints.RShoulder, Keypoints.LShoulder, out forward);

    /// <summary>The hip frame.</summary>
    public Quaternion GetHipRotation() => GetHipRotation(out _);

    /// <summary>The spine frame, whose Y is exactly the hip-to-shoulder direction.</summary>
    /// <remarks>X points to the person's left and Z backwards; only differences of frames are used, so any fixed choice does.</remarks>
    public Quaternion GetSpineRotation(out Vector3 forward)
    {
        var u = (ShoulderCentre - HipCentre).normalized;
        var f = Vector3.Cross((this[Keypoints.RHip] - this[Keypoints.LHip]).normalized, u).normalized;
        var x = Vector3.Cross(f, u).normalized;
        return GetRotation(x, u, out forward);
    }

    /// <summary>The spine frame.</summary>
    public Quaternion GetSpineRotation() => GetSpineRotation(out _);

    /// <summary>The upper-chest frame: X along the shoulders, Y leaning along the spine direction.</summary>
    public Quaternion GetUpperChestRotation(out Vector3 forward)
    {
        var u = (ShoulderCentre - HipCentre).normalized;
        return GetRotation(this[Keypoints.RShoulder], this[Keypoints.LShoulder], ShoulderCentre + u, out forward);
    }

    /// <summary>The upper-chest frame.</summary>
    public Quaternion GetUpperChestRotation() => GetUpperChestRotation(out _);

    /// <summary>The head frame: forward from the ears to the nose, up towards the eyes off the ear-to-nose line.</summary>
    public Quaternion GetHeadRotation()
    {
        var ears = (this[Keypoints.LEar] + this[Keypoints.REar]) / 2f;
        var eyes = (this[Keypoints.LEye] + this[Keypoints.REye]) / 2f;
        var nose = this[Keypoints.Nose];
        var up = (eyes - Utils.ProjectOnVector(ears, nose, eyes)).normalized;
        var fwd = (nose - ears).normalized;
        return Utils.CreateRotation(-Vector3.Cross(fwd, up), up);
    }

    /// <summary>The limb frame: X along the upper segment, Y to the side the lower segment turns to, Z the bend plane's normal.</summary>
    /// <param name="forward">The unit vector from the middle joint to its foot point on the line from top to bottom (the inside of the bend).</param>
    public Quaternion GetLimbRotation(Keypoints topLimbKp, Keypoints midLimbKp, Keypoints bottomLimpKp, out Vector3 forward)
    {
        var top = this[topLimbKp];
        var mid = this[midLimbKp];
        var bottom = this[bottomLimpKp];
        var a = (mid - top).normalized;
        var b = (bottom - mid).normalized;
        var n = Vector3.Cross(a, b).normalized;
        var u = Vector3.Cross(n, a).normalized;
        var rotation = GetRotation(a, u, out _);
        var d = (bottom - top).normalized;
        var h = Vector3.Dot(mid - top, d);
        forward = (top + d * h - mid).normalized;
        return rotation;
    }

    /// <summary>The left upper arm's limb frame.</summary>
    public Quaternion GetLShoulderRotation(out Vector3 forward) => GetLimbRotation(Keypoints.LShoulder, Keypoints.LElbow, Keypoints.LWrist, out forward);

    /// <summary>The left upper arm's limb frame.</summary>
    public Quaternion GetLShoulderRotation() => GetLShoulderRotation(out _);

    /// <summary>The right upper arm's limb frame.</summary>
    public Quaternion GetRShoulderRotation(out Vector3 forward) => GetLimbRotation(Keypoints.RShoulder, Keypoints.RElbow, Keypoints.RWrist, out forward);

    /// <summary>The right upper arm's limb frame.</summary>
    public Quaternion GetRShoulderRotation() => GetRShoulderRotation(out _);

    /// <summary>The left upper leg's limb frame.</summary>
    public Quaternion GetLHipRotation(out Vector3 forward) => GetLimbRotation(Keypoints.LHip, Keypoints.LKnee, Keypoints.LAnkle, out forward);

    /// <summary>The left upper leg's limb frame.</summary>
    public Quaternion GetLHipRotation() => GetLHipRotation(out _);

    /// <summary>The right upper leg's limb frame.</summary>
    public Quaternion GetRHipRotation(out Vector3 forward) => GetLimbRotation(Keypoints.RHip, Keypoints.RKnee, Keypoints.RAnkle, out forward);

    /// <summary>The right upper leg's limb frame.</summary>
    public Quaternion GetRHipRotation() => GetRHipRotation(out _);

    /// <summary>A frame over a copy of the positions.</summary>
    public SkeletonData Clone() => new((Vector3[])Positions.Clone());
}

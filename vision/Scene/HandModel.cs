using System.Numerics;

namespace Kelvo.VisionServer;

/// <summary>A rigid open hand: 23 joints in the headset's hand order, laid out in the hand's own frame.</summary>
internal static class HandModel
{
    // Hand frame: x across the palm towards the thumb, y from the wrist along the fingers,
    // z out of the palm. Sizes of an adult hand, in metres.
    private static readonly Vector3[] Layout =
    [
        new(0f, 0f, 0f),            // Wrist
        new(0.015f, 0.012f, 0.006f), // ThumbTrapezium
        new(0.025f, 0.028f, 0.012f), // ThumbMetaCarpal
        new(0.036f, 0.052f, 0.016f), // ThumbProximal
        new(0.042f, 0.076f, 0.018f), // ThumbDistal
        new(0.046f, 0.097f, 0.018f), // ThumbTip
        new(0.024f, 0.090f, 0f),     // IndexProximal
        new(0.025f, 0.131f, 0.004f), // IndexIntermediate
        new(0.025f, 0.156f, 0.008f), // IndexDistal
        new(0.025f, 0.177f, 0.011f), // IndexTip
        new(0.005f, 0.094f, 0f),     // MiddleProximal
        new(0.005f, 0.140f, 0.004f), // MiddleIntermediate
        new(0.005f, 0.168f, 0.008f), // MiddleDistal
        new(0.005f, 0.190f, 0.011f), // MiddleTip
        new(-0.014f, 0.089f, 0f),    // RingProximal
        new(-0.015f, 0.131f, 0.004f),// RingIntermediate
        new(-0.016f, 0.157f, 0.008f),// RingDistal
        new(-0.016f, 0.178f, 0.011f),// RingTip
        new(-0.020f, 0.030f, 0f),    // LittleMetaCarpal
        new(-0.031f, 0.080f, 0f),    // LittleProximal
        new(-0.034f, 0.111f, 0.004f),// LittleIntermediate
        new(-0.035f, 0.131f, 0.007f),// LittleDistal
        new(-0.036f, 0.150f, 0.009f),// LittleTip
    ];

    /// <summary>
    /// Index into the 23-joint hand of each of the 21 hand joints of the 67-joint model
    /// (wrist, then four per finger from base to tip). The model has no thumb trapezium and no
    /// little-finger metacarpal, so entries 1 and 18 of the hand are skipped.
    /// </summary>
    internal static readonly int[] ModelToHand = [0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 19, 20, 21, 22];

    /// <summary>Places the hand at <paramref name="wrist"/> with the given orientation of the hand frame.</summary>
    /// <remarks>
    /// The orientation is a proper rotation, so it cannot mirror: a left hand's palm lies along +z of
    /// its frame and a right hand's along -z, and the layout's palm offsets are flipped to match.
    /// </remarks>
    internal static Vector3[] Place(Vector3 wrist, Quaternion rotation, bool isLeft)
    {
        var joints = new Vector3[Layout.Length];
        for (var i = 0; i < Layout.Length; i++)
        {
            var local = Layout[i];
            if (!isLeft)
                local.Z = -local.Z;
            joints[i] = wrist + Vector3.Transform(local, rotation);
        }

        return joints;
    }

    /// <summary>
    /// The hand frame's orientation for fingers pointing along <paramref name="fingers"/>, the thumb
    /// turned towards <paramref name="thumbHint"/> (which must not be parallel to the fingers).
    /// </summary>
    internal static Quaternion Orient(Vector3 fingers, Vector3 thumbHint)
    {
        var y = Vector3.Normalize(fingers);
        var x = Vector3.Normalize(thumbHint - (Vector3.Dot(thumbHint, y) * y));
        var z = Vector3.Cross(x, y);
        // System.Numerics matrices are row-vector: the images of the unit axes go into the rows.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Extensions;

namespace Kelvo.Vemtro.Utilities;

/// <summary>Makes the palm anchor of a hand skeleton: halfway between the wrist and the middle finger's base, under the wrist.</summary>
public static class GeneratePalm
{
    /// <exception cref="NullReferenceException">The skeleton lacks the wrist root or the middle finger's first bone.</exception>
    public static Transform Perform(HandSkeleton handSkeleton)
    {
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "GeneratingPalm: Hand={0}", handSkeleton.Side));
        var wrist = handSkeleton.FindBone(HandBoneId.WristRoot).Transform;
        var middle = handSkeleton.FindBone(HandBoneId.Middle1).Transform;
        var palm = GenerateTransform.Perform(handSkeleton.Side + "Palm");
        palm.position = (wrist.position + middle.position) * 0.5f;
        palm.SetParent(wrist, worldPositionStays: true);
        palm.localRotation = Quaternion.identity;
        return palm;
    }
}

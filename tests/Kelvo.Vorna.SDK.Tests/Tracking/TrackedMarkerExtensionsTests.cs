/*
 * Checks how a marker id is split into a skeleton id and a joint name.
 */
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK.Tests.Tracking;

public class TrackedMarkerExtensionsTests
{
    /// <summary>
    /// In the first row the suffix F01 moves from the joint to the skeleton id; ids with a missing
    /// part give false and empty strings.
    /// </summary>
    [Theory]
    [InlineData("Skeleton_12_RWristF01", true, "Skeleton:Classic12F01", "RWrist")]
    [InlineData("Skeleton_12_RWrist", true, "Skeleton:Classic12", "RWrist")]
    [InlineData("red-1", false, "", "")]
    [InlineData("Skeleton", false, "", "")]
    [InlineData("Skeleton_12", false, "", "")]
    [InlineData("Skeleton__x", false, "", "")]
    public void TrySkeletonMarkerInfo_SplitsId(string id, bool expected, string skeletonId, string joint)
    {
        var ok = new Kelvo.GRPC.ZAV.TrackedMarker { Id = id }.TrySkeletonMarkerInfo(out var s, out var j);

        Assert.Equal((expected, skeletonId, joint), (ok, s, j));
    }
}

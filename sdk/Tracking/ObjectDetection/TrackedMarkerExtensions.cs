using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>Reading the skeleton joint out of a marker id.</summary>
public static class TrackedMarkerExtensions
{
    private const string SkeletonTag = "Skeleton";
    private const string SkeletonPrefix = "Skeleton_";

    /// <summary>
    /// True for a skeleton marker: an id "Skeleton_" + number + "_" + joint, optionally followed by "F" and two digits.
    /// "Skeleton_12_RWristF01" gives the skeleton id "Skeleton:Classic12F01" and the joint "RWrist".
    /// </summary>
    /// <remarks>
    /// An id that holds "Skeleton" but not that form (no "_" after the prefix, no number) is an ordinary
    /// marker: both outputs stay empty and the answer is false.
    /// </remarks>
    public static bool TrySkeletonMarkerInfo(this TrackedMarker marker, out string skeletonId, out string jointName)
    {
        ArgumentNullException.ThrowIfNull(marker);
        return TrySkeletonMarkerInfo(marker.Id, out skeletonId, out jointName);
    }

    internal static bool TrySkeletonMarkerInfo(string? id, out string skeletonId, out string jointName)
    {
        skeletonId = string.Empty;
        jointName = string.Empty;
        if (id is null || !id.Contains(SkeletonTag, StringComparison.Ordinal) || id.Length <= SkeletonPrefix.Length)
        {
            return false;
        }

        var u = id.IndexOf('_', SkeletonPrefix.Length);
        if (u < 0)
        {
            return false;
        }

        var number = id[SkeletonPrefix.Length..u].Trim();
        if (number.Length == 0)
        {
            return false;
        }

        var joint = id[(id.IndexOf(number, StringComparison.Ordinal) + number.Length + 1)..];
        if (joint.Length >= 4 && joint[^3] == 'F' && int.TryParse(joint[^2..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            joint = joint[..^3];
        }

        var suffixStart = u + joint.Length + 1;
        jointName = joint;
        skeletonId = "Skeleton:Classic" + number + (suffixStart < id.Length ? id[suffixStart..] : string.Empty);
        return true;
    }
}

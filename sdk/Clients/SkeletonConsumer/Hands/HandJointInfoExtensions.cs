using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Reading positions out of a hand's joints, filtered by the hand's confidence.</summary>
public static class HandJointInfoExtensions
{
    /// <summary>The joints' positions in order.</summary>
    public static Vector3[] GetPositions(this HandJointInfo[] jointsInfo)
    {
        ArgumentNullException.ThrowIfNull(jointsInfo);
        var positions = new Vector3[jointsInfo.Length];
        for (var i = 0; i < jointsInfo.Length; i++)
        {
            positions[i] = jointsInfo[i].Position;
        }

        return positions;
    }

    /// <summary>True when the hand has joints and its first joint's confidence is at least <paramref name="minimumConfidence"/>.</summary>
    public static bool HasConfidentPositions(this HandJointInfo[]? jointsInfo, float minimumConfidence) =>
        jointsInfo is { Length: > 0 } && jointsInfo[0].Confidence >= minimumConfidence;

    /// <summary>The positions when <see cref="HasConfidentPositions"/>, else an empty array.</summary>
    public static Vector3[] GetConfidentPositions(this HandJointInfo[]? jointsInfo, float minimumConfidence) =>
        jointsInfo.HasConfidentPositions(minimumConfidence) ? jointsInfo!.GetPositions() : [];
}

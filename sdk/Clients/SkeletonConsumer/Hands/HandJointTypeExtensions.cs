namespace Kelvo.Vorna.SDK;

/// <summary>Questions about a hand joint.</summary>
public static class HandJointTypeExtensions
{
    /// <summary>True for the five finger tips.</summary>
    public static bool IsTip(this HandJointType type) =>
        type is HandJointType.ThumbTip or HandJointType.IndexTip or HandJointType.MiddleTip
            or HandJointType.RingTip or HandJointType.LittleTip;
}

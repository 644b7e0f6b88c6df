namespace Kelvo.Vorna.SDK;

/// <summary>The 23 joints of one hand; the value is also the joint's index in every per-hand array.</summary>
/// <remarks>The thumb and the little finger have a base joint inside the palm, three bones and the tip; index,
/// middle and ring finger three bones and the tip.</remarks>
public enum HandJointType
{
    /// <summary>The wrist.</summary>
    Wrist = 0,

    /// <summary>Thumb base inside the palm.</summary>
    ThumbTrapezium = 1,

    /// <summary>Thumb metacarpal.</summary>
    ThumbMetaCarpal = 2,

    /// <summary>Thumb proximal.</summary>
    ThumbProximal = 3,

    /// <summary>Thumb distal.</summary>
    ThumbDistal = 4,

    /// <summary>Thumb tip.</summary>
    ThumbTip = 5,

    /// <summary>Index proximal.</summary>
    IndexProximal = 6,

    /// <summary>Index intermediate.</summary>
    IndexIntermediate = 7,

    /// <summary>Index distal.</summary>
    IndexDistal = 8,

    /// <summary>Index tip.</summary>
    IndexTip = 9,

    /// <summary>Middle proximal.</summary>
    MiddleProximal = 10,

    /// <summary>Middle intermediate.</summary>
    MiddleIntermediate = 11,

    /// <summary>Middle distal.</summary>
    MiddleDistal = 12,

    /// <summary>Middle tip.</summary>
    MiddleTip = 13,

    /// <summary>Ring proximal.</summary>
    RingProximal = 14,

    /// <summary>Ring intermediate.</summary>
    RingIntermediate = 15,

    /// <summary>Ring distal.</summary>
    RingDistal = 16,

    /// <summary>Ring tip.</summary>
    RingTip = 17,

    /// <summary>Little finger base inside the palm.</summary>
    LittleMetaCarpal = 18,

    /// <summary>Little finger proximal.</summary>
    LittleProximal = 19,

    /// <summary>Little finger intermediate.</summary>
    LittleIntermediate = 20,

    /// <summary>Little finger distal.</summary>
    LittleDistal = 21,

    /// <summary>Little finger tip.</summary>
    LittleTip = 22,
}

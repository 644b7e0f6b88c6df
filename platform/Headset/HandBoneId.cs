namespace Kelvo.Platform.Headset;

/// <summary>The runtime's numeric ids of the bones of one hand skeleton.</summary>
public enum HandBoneId
{
    /// <summary>The root of the hand, at the wrist.</summary>
    WristRoot = 0,

    /// <summary>A short stub towards the forearm.</summary>
    ForearmStub = 1,

    /// <summary>Thumb base inside the palm.</summary>
    Thumb0 = 2,

    /// <summary>Thumb metacarpal.</summary>
    Thumb1 = 3,

    /// <summary>Thumb proximal.</summary>
    Thumb2 = 4,

    /// <summary>Thumb distal.</summary>
    Thumb3 = 5,

    /// <summary>Index proximal.</summary>
    Index1 = 6,

    /// <summary>Index intermediate.</summary>
    Index2 = 7,

    /// <summary>Index distal.</summary>
    Index3 = 8,

    /// <summary>Middle proximal.</summary>
    Middle1 = 9,

    /// <summary>Middle intermediate.</summary>
    Middle2 = 10,

    /// <summary>Middle distal.</summary>
    Middle3 = 11,

    /// <summary>Ring proximal.</summary>
    Ring1 = 12,

    /// <summary>Ring intermediate.</summary>
    Ring2 = 13,

    /// <summary>Ring distal.</summary>
    Ring3 = 14,

    /// <summary>Little finger base inside the palm.</summary>
    Pinky0 = 15,

    /// <summary>Little finger proximal.</summary>
    Pinky1 = 16,

    /// <summary>Little finger intermediate.</summary>
    Pinky2 = 17,

    /// <summary>Little finger distal.</summary>
    Pinky3 = 18,

    /// <summary>Thumb tip.</summary>
    ThumbTip = 19,

    /// <summary>Index tip.</summary>
    IndexTip = 20,

    /// <summary>Middle tip.</summary>
    MiddleTip = 21,

    /// <summary>Ring tip.</summary>
    RingTip = 22,

    /// <summary>Little finger tip.</summary>
    PinkyTip = 23,
}

namespace Kelvo.Vorna.SDK;

/// <summary>The headset runtime's hand-skeleton bone id of each hand joint.</summary>
/// <remarks>Bone 0, the wrist root, is in no row: the wrist is the skeleton component's own transform.</remarks>
public static class HandJointTypeOculusMapping
{
    // Indexed by HandJointType.
    private static readonly int[] BoneIds =
    [
        1,               // Wrist: forearm stub
        2, 3, 4, 5, 19,  // thumb 0 to 3, tip
        6, 7, 8, 20,     // index 1 to 3, tip
        9, 10, 11, 21,   // middle
        12, 13, 14, 22,  // ring
        15, 16, 17, 18, 23, // pinky 0 to 3, tip
    ];

    /// <summary>The runtime's bone id of <paramref name="type"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a hand joint.</exception>
    public static int GetBoneId(HandJointType type)
    {
        var i = (int)type;
        if (i < 0 || i >= BoneIds.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Not a hand joint.");
        }

        return BoneIds[i];
    }

    /// <summary>The same as <see cref="GetBoneId"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a hand joint.</exception>
    public static int ToBoneId(HandJointType type) => GetBoneId(type);
}

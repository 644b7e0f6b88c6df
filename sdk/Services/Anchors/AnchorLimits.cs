namespace Kelvo.Vorna.SDK;

/// <summary>What peers may store in the anchor service; far beyond a real session's few anchors, short of exhausting the headset.</summary>
public static class AnchorLimits
{
    /// <summary>Most anchors held at once; 32.</summary>
    public const int MaxAnchors = 32;

    /// <summary>Most bytes of anchor data held at once, over all anchors; 512 MiB (32 generated anchors of 16 MiB).</summary>
    public const long MaxTotalBytes = 512L * 1024 * 1024;

    /// <summary>Most bytes one upload may carry; 64 MiB.</summary>
    /// <remarks>An upload is held whole until its stream ends, so this also bounds what one call keeps in memory.</remarks>
    public const int MaxUploadBytes = 64 * 1024 * 1024;

    /// <summary>Most points of one guardian outline; 4096 (a room's outline has tens).</summary>
    public const int MaxGuardianPoints = 4096;
}

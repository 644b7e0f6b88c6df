/*
 * Forwards each setting to the live SkeletonConsumer and supplies a fixed fallback when there is
 * none. Nothing is cached: a property looks the consumer up again on each read, so a changed
 * setting shows at the next read, and two reads can differ if the consumer is replaced or goes
 * away between them. Values pass through as they are, with no clamping and no check that a minimum
 * lies below its maximum. Code that needs one consistent set of values should read them once into
 * locals.
 */
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>The skeleton consumer's settings as a person reads them: from the current consumer at each use.</summary>
/// <remarks>
/// A person can outlive its consumer (tests, a scene being torn down), so every read falls back to the
/// consumer's own default when no consumer exists. Main thread only.
/// </remarks>
internal static class PersonSettings
{
    /// <summary>
    /// Null here makes the ?. in each property skip the member access, which is what lets ?? supply
    /// the fallback.
    /// </summary>
    private static SkeletonConsumer? Consumer => SkeletonConsumer.Live;

    // Pose pipeline.
    public static bool UseRawPositions => Consumer?.UseRawPositions ?? false;

    /// <summary>
    /// For value types the fallback replaces only a missing consumer, not a zero: a live consumer
    /// with ArmStretch 0 yields 0, not 1.
    /// </summary>
    public static float ArmStretch => Consumer?.ArmStretch ?? 1f;

    public static float FeetOffsetScale => Consumer?.FeetOffsetScale ?? 0.02f;

    /// <summary>
    /// Calls a method on the consumer at each read, unlike the plain member reads around it.
    /// </summary>
    public static float GroundY => Consumer?.GetGroundY() ?? 0f;

    public static float TemporalSmooth => Consumer?.TemporalSmooth ?? 0f;

    public static float HeadTemporalSmooth => Consumer?.HeadTemporalSmooth ?? 0f;

    public static float PredictionWeight => Consumer?.PredictionWeight ?? 0f;

    public static bool ShowPersonId => Consumer?.ShowPersonId ?? false;

    public static bool UpdateIk => Consumer?.UpdateIk ?? true;

    public static bool MoveLimbs => Consumer?.MoveLimbs ?? true;

    public static bool SendActivePersonHands => Consumer?.SendActivePersonHands ?? false;

    /// <summary>
    /// The Person constructor reads this once, so switching it on later does not make that
    /// constructor tint avatars already built.
    /// </summary>
    public static bool ApplyTintColor => Consumer?.ApplyTintColor ?? false;

    /// <summary>
    /// Copied into the neck's NeckToHeadRotationSmooth during Person construction; that copy does
    /// not follow later changes.
    /// </summary>
    public static float NeckToHeadRotationRatio => Consumer?.NeckToHeadRotationRatio ?? 0.5f;

    // Body scale.
    public static float NonUniformBodyAutoScaleSmoothFactor => Consumer?.NonUniformBodyAutoScaleSmoothFactor ?? 0f;

    public static float MinTorsoSpanInMeters => Consumer?.MinTorsoSpanInMeters ?? 0.2f;

    public static float MaxTorsoSpanInMeters => Consumer?.MaxTorsoSpanInMeters ?? 1f;

    public static float MinArmSpanInMeters => Consumer?.MinArmSpanInMeters ?? 0.22f;

    public static float MaxArmSpanInMeters => Consumer?.MaxArmSpanInMeters ?? 0.9f;

    public static float MinLegSpanInMeters => Consumer?.MinLegSpanInMeters ?? 0.35f;

    public static float MaxLegSpanInMeters => Consumer?.MaxLegSpanInMeters ?? 1.1f;

    public static float MinAutoScale => Consumer?.MinAutoScale ?? 0.6666667f;

    public static float MaxAutoScale => Consumer?.MaxAutoScale ?? 1.1666666f;

    public static int AutoScaleSamplesModulo => Consumer?.AutoScaleSamplesModulo ?? 10;

    public static int AutoScaleMaxSamples => Consumer?.AutoScaleMaxSamples ?? 10;

    // Hand rotations.
    public static bool UpdateWristRotations => Consumer?.UpdateWristRotations ?? true;

    public static bool UpdateFingerRotations => Consumer?.UpdateFingerRotations ?? true;

    public static bool ApplyRotationLimits => Consumer?.ApplyRotationLimits ?? true;

    // Skeleton line display.
    public static bool ShowSkeletonGizmo => Consumer?.ShowSkeletonGizmo ?? false;

    public static bool ShowSkeletonSmoothGizmo => Consumer?.ShowSkeletonSmoothGizmo ?? false;

    public static float SkeletonGizmoWidth => Consumer?.SkeletonGizmoWidth ?? 0.01f;

    public static Color SkeletonGizmoColor => Consumer?.SkeletonGizmoColor ?? Color.white;

    /// <summary>
    /// Has no fallback, so callers must handle null, whether the consumer or only its material is
    /// missing.
    /// </summary>
    public static Material? LineMaterial => Consumer?.LineMaterial;

    /// <summary>
    /// Being a string, a null name on a live consumer also falls back to the name of layer 0, which
    /// is looked up only then.
    /// </summary>
    public static string ModelLayerName => Consumer?.ModelLayerName ?? LayerMask.LayerToName(0);
}

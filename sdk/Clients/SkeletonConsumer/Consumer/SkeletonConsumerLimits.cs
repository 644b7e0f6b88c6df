using System.Globalization;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The ranges a peer may write into the skeleton consumer's numeric settings: wide enough for any tuning a
/// session does, narrow enough that the pose, scale and solve arithmetic stays finite.
/// </summary>
/// <remarks>
/// Applied to remote writes only (the scene-object service's component fields and the debug-field service);
/// the scene, the demo's editor and the session write the fields directly. A factor of 3e38 on every joint
/// coordinate overflows the first product it meets, and every avatar stops following. Any thread (a pure check).
/// </remarks>
public static class SkeletonConsumerLimits
{
    // Scene positions stay within a few kilometres, so a factor of at most 1000 keeps every product and its
    // square (distances are compared squared) far inside float range.
    private const float MaxFactor = 1000f;

    private const float MaxMetres = 1000f;

    // A day: longer than any session, and time arithmetic stays exact enough in float.
    private const float MaxSeconds = 86400f;

    private const int MaxCount = 100_000;

    /// <summary>The most people a peer may let the consumer track at once; 256.</summary>
    /// <remarks>
    /// Every tracked person solves its avatar each frame, so the cap is what a crowd may cost; the skeleton side
    /// channel's frame carries 255 people, and four times the default is far more than a room holds.
    /// </remarks>
    public const int MaxPeople = 256;

    private static readonly Dictionary<string, (double Min, double Max)> Ranges = new(StringComparer.Ordinal)
    {
        [nameof(SkeletonConsumer.ModelLayer)] = (0, 31),
        [nameof(SkeletonConsumer.ControllerSize)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.SkeletonGizmoWidth)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.JointSize)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.HandsScaleFactor)] = (-MaxFactor, MaxFactor),
        [nameof(SkeletonConsumer.MinimumHandsConfidence)] = (0, 1),
        [nameof(SkeletonConsumer.PredictionWeight)] = (-MaxFactor, MaxFactor),
        [nameof(SkeletonConsumer.MinSkeletonUpdateBeforeBirth)] = (-MaxCount, MaxCount),
        [nameof(SkeletonConsumer.InactivePersonMaxSeconds)] = (0, MaxSeconds),
        [nameof(SkeletonConsumer.HidePersonMaxSeconds)] = (0, MaxSeconds),
        [nameof(SkeletonConsumer.TemporalSmooth)] = (0, 1),
        [nameof(SkeletonConsumer.HeadTemporalSmooth)] = (0, 1),
        [nameof(SkeletonConsumer.NeckToHeadRotationRatio)] = (-MaxFactor, MaxFactor),
        [nameof(SkeletonConsumer.FeetOffsetScale)] = (-MaxFactor, MaxFactor),
        [nameof(SkeletonConsumer.GroundY)] = (-MaxMetres, MaxMetres),
        [nameof(SkeletonConsumer.UniformScale)] = (-MaxFactor, MaxFactor),
        [nameof(SkeletonConsumer.ArmStretch)] = (-MaxFactor, MaxFactor),
        [nameof(SkeletonConsumer.NonUniformBodyAutoScaleSmoothFactor)] = (0, 1),
        [nameof(SkeletonConsumer.MinTorsoSpanInMeters)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.MaxTorsoSpanInMeters)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.MinArmSpanInMeters)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.MaxArmSpanInMeters)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.MinLegSpanInMeters)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.MaxLegSpanInMeters)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.MinAutoScale)] = (0, MaxFactor),
        [nameof(SkeletonConsumer.MaxAutoScale)] = (0, MaxFactor),

        // Both are divisors or list sizes: zero divides by zero, a huge count keeps samples without end.
        [nameof(SkeletonConsumer.AutoScaleSamplesModulo)] = (1, MaxCount),
        [nameof(SkeletonConsumer.AutoScaleMaxSamples)] = (1, MaxCount),
        [nameof(SkeletonConsumer.MaxCameraDistanceThreshold)] = (0, MaxMetres),
        [nameof(SkeletonConsumer.BoneColliderRadiusMultiplier)] = (0, MaxFactor),
        [nameof(SkeletonConsumer.MaxPersons)] = (1, MaxPeople),
    };

    /// <summary>The range of a numeric setting, or null for a member without one (not numeric, or not a setting).</summary>
    public static (double Min, double Max)? RangeOf(string? member) =>
        member is not null && Ranges.TryGetValue(member, out var range) ? range : null;

    /// <summary>True when <paramref name="value"/> may be written remotely into <paramref name="member"/>; else the reason.</summary>
    /// <remarks>Members without a range, and values that are not numbers, are left to the writer's own checks.</remarks>
    public static bool Allows(string? member, object? value, out string error) =>
        InRange(nameof(SkeletonConsumer), member, RangeOf(member), value, out error);

    /// <summary>True when <paramref name="value"/> lies in <paramref name="range"/> (or there is none, or it is no number); else the reason.</summary>
    internal static bool InRange(string owner, string? member, (double Min, double Max)? range, object? value, out string error)
    {
        error = string.Empty;
        if (range is not { } r)
        {
            return true;
        }

        double? number = value switch
        {
            float f => f,
            int i => i,
            double d => d,
            _ => null,
        };
        if (number is not { } n || (n >= r.Min && n <= r.Max))
        {
            return true;
        }

        error = string.Format(
            CultureInfo.InvariantCulture, "{0}.{1} takes {2} to {3}, not {4:G7}; nothing was changed.", owner, member, r.Min, r.Max, n);
        return false;
    }
}

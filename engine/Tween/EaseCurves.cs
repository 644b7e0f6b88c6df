namespace Kelvo.Engine;

/// <summary>The ease curves: each maps time progress in [0, 1] to value progress, 0 at 0 and 1 at 1.</summary>
public static class EaseCurves
{
    // The usual "back" overshoot constant: about 10 % past the end.
    private const float BackOvershoot = 1.70158f;

    /// <summary>The value progress at time progress t (clamped to [0, 1]).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Cube(1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t),
            Ease.InSine => 1f - Mathf.Cos(t * Mathf.PI * 0.5f),
            Ease.OutSine => Mathf.Sin(t * Mathf.PI * 0.5f),
            Ease.InOutSine => -(Mathf.Cos(Mathf.PI * t) - 1f) * 0.5f,
            Ease.InBack => InBack(t),
            Ease.OutBack => 1f - InBack(1f - t),
            Ease.InOutBack => t < 0.5f ? InBack(2f * t) * 0.5f : 1f - InBack(2f - 2f * t) * 0.5f,
            _ => t,
        };
    }

    private static float Cube(float x) => x * x * x;

    private static float InBack(float t) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
}

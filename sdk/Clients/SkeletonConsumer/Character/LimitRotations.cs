using Kelvo.Engine;

/// <summary>Clamps its bone's local Euler angles per axis, on request or every frame.</summary>
/// <remarks>Main thread only. Angles are compared in (-180, 180], so a limit of 350 reads as -10.</remarks>
public sealed class LimitRotations : Behaviour
{
    /// <summary>The local Euler angles at the authoring reset, in degrees; nothing reads it at run time.</summary>
    public Vector3 OriginalLocalEulerAngles;

    /// <summary>One end of each axis' range, in degrees.</summary>
    public Vector3 MinEulerAngles;

    /// <summary>The other end of each axis' range, in degrees.</summary>
    public Vector3 MaxEulerAngles;

    public bool LimitX;
    public bool LimitY;
    public bool LimitZ;

    /// <summary>Whether the limits apply every frame; false by default.</summary>
    public bool ApplyOnUpdate;

    /// <summary>Clamps each flagged axis of the local Euler angles to its range and writes the angles back.</summary>
    public void ApplyLimits()
    {
        var e = Fix(transform.localEulerAngles);
        var a = Fix(MinEulerAngles);
        var b = Fix(MaxEulerAngles);
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        if (LimitX)
        {
            e.x = Mathf.Clamp(e.x, lo.x, hi.x);
        }

        if (LimitY)
        {
            e.y = Mathf.Clamp(e.y, lo.y, hi.y);
        }

        if (LimitZ)
        {
            e.z = Mathf.Clamp(e.z, lo.z, hi.z);
        }

        transform.localEulerAngles = e;
    }

    /// <summary>Authoring reset: the original angles and both limits become the current local Euler angles.</summary>
    public void Reset()
    {
        OriginalLocalEulerAngles = transform.localEulerAngles;
        MinEulerAngles = OriginalLocalEulerAngles;
        MaxEulerAngles = OriginalLocalEulerAngles;
    }

    /// <summary>Applies the limits when <see cref="ApplyOnUpdate"/> is set.</summary>
    protected override void Update()
    {
        if (ApplyOnUpdate)
        {
            ApplyLimits();
        }
    }

    private static float Fix(float angle) => angle > 180f ? angle - 360f : angle < -180f ? angle + 360f : angle;

    private static Vector3 Fix(Vector3 angles) => new(Fix(angles.x), Fix(angles.y), Fix(angles.z));
}

namespace Kelvo.Vemtro.Components;

/// <summary>When a <see cref="LaserPointer"/> draws its beam.</summary>
public enum LaserBeamBehavior
{
    On = 0,
    Off = 1,
    OnWhenHitTarget = 2,
}

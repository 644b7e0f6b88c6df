using Kelvo.Engine;

namespace Kelvo.Constraints.Enums;

public static class VectorConstraintsExtensions
{
    /// <summary>True when the two share a set flag.</summary>
    public static bool Contains(this VectorConstraints current, VectorConstraints target) => (current & target) != 0;

    /// <summary>Each axis from the source where the flags pick it, else from the own value.</summary>
    internal static Vector3 Pick(this VectorConstraints axes, Vector3 own, Vector3 source) => new(
        axes.Contains(VectorConstraints.X) ? source.x : own.x,
        axes.Contains(VectorConstraints.Y) ? source.y : own.y,
        axes.Contains(VectorConstraints.Z) ? source.z : own.z);
}

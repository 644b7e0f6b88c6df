namespace Kelvo.Constraints.Enums;

public static class TransformConstraintsExtensions
{
    /// <summary>True when the two share a set flag.</summary>
    public static bool Contains(this TransformConstraints current, TransformConstraints other) => (current & other) != 0;
}

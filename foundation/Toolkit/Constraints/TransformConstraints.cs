/*
 * Combinable bits telling ConstrainTransform which parts to copy; Position with Scale is 5.
 */
namespace Kelvo.Constraints.Enums;

[Flags]
public enum TransformConstraints
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
    Everything = 7,
}

/*
 * Axis bits that Pick tests singly; X with Z is 5, keeping the object's own y.
 */
namespace Kelvo.Constraints.Enums;

[Flags]
public enum VectorConstraints
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    Everything = 7,
}

namespace Kelvo.Vorna.SDK;

/// <summary>The camera characteristics object of a platform camera; it declares no members of its own.</summary>
/// <remarks>
/// Remote tools read its public properties and fields by name (<see cref="GrpcHelper"/>), so an
/// implementation must accept reads of its public members from any thread.
/// </remarks>
public interface ICameraCharacteristics
{
}

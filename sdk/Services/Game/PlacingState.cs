namespace Kelvo.Vorna.SDK;

/// <summary>How placing an object ended.</summary>
/// <remarks>The numbers equal those of the wire's <c>SetPlaceableEvent</c>, so the servant copies the number.</remarks>
public enum PlacingState
{
    /// <summary>The object was placed and an anchor attached to it.</summary>
    PlacingCompleted = 0,

    /// <summary>Placing was cancelled.</summary>
    PlacingCancelled = 1,

    /// <summary>Placing failed; the result's error message says why.</summary>
    PlacingFailed = 2,
}

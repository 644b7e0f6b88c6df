namespace Kelvo.Vorna.SDK;

/// <summary>Where one placeable object stands.</summary>
public enum PlaceableState
{
    /// <summary>Never placed.</summary>
    NotSet = 0,

    /// <summary>Being placed (kept for the wire's sake; no operation assigns it).</summary>
    Placing = 1,

    /// <summary>Placed and anchored.</summary>
    Placed = 2,
}

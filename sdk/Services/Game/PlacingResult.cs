namespace Kelvo.Vorna.SDK;

/// <summary>The outcome of one placing: the anchor made for the object, how it ended, and why it failed.</summary>
/// <param name="AnchorId">Id of the anchor created for the placed object; empty when none was made.</param>
/// <param name="PlacingState">How placing ended.</param>
/// <param name="ErrorMessage">Why placing failed, or null.</param>
public sealed record PlacingResult(string AnchorId, PlacingState PlacingState, string? ErrorMessage);

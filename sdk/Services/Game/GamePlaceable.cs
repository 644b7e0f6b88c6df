using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>A scene object the user may place into the room; placing anchors it in the shared anchor space.</summary>
/// <remarks>Main thread, apart from <see cref="IconJpg"/>, which holds no state.</remarks>
public partial class GamePlaceable : Component, IPlaceable
{
    /// <summary>The name of the scene object that carries the component.</summary>
    public string Name => sceneObject.name;

    /// <summary>The built-in icon every placeable shows: a 72 x 72 PNG image, decoded anew on every read.</summary>
    /// <remarks>A PNG despite the name, which the wire contract fixed long ago; a fresh array, so a caller may keep or change it.</remarks>
    public byte[] IconJpg => Convert.FromBase64String(IconBase64);

    /// <summary>Where the object stands; written by the game service's placing routine.</summary>
    public PlaceableState State { get; internal set; } = PlaceableState.NotSet;

    /// <summary>Id of the anchor made when the object was last placed, or null before that.</summary>
    public string? AnchorId { get; internal set; }
}

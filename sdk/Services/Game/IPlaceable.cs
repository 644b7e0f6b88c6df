namespace Kelvo.Vorna.SDK;

/// <summary>An object the user may place into the room.</summary>
public interface IPlaceable
{
    /// <summary>The name peers know the object by.</summary>
    string Name { get; }

    /// <summary>The object's icon as the bytes of an image file.</summary>
    byte[] IconJpg { get; }
}

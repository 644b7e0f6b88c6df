namespace Kelvo.Engine;

/// <summary>A UI element that shows a texture stretched over its rectangle, tinted by its colour.</summary>
/// <remarks>Without a texture it is drawn as a plain panel of its colour. Main thread only.</remarks>
public class RawImage : Graphic
{
    /// <summary>The texture shown; none by default.</summary>
    public Texture? texture { get; set; }
}

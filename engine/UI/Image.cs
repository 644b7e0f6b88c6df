namespace Kelvo.Engine;

/// <summary>A plain coloured panel.</summary>
public class Image : Graphic
{
}

namespace Kelvo.Vorna.SDK;

/// <summary>What one peer may ask of the draw service; far beyond any real debug drawing, short of freezing the headset.</summary>
public static class DrawLimits
{
    /// <summary>Most segments of a circle's outline; 1024 (a circle filling the view looks round from 64 on).</summary>
    /// <remarks>Each segment is a line point made on the main thread; millions froze the view for seconds.</remarks>
    public const int MaxCircleSegments = 1024;

    /// <summary>Most characters of a drawing's text (a label or a line's name); 1024.</summary>
    public const int MaxTextLength = 1024;

    /// <summary>Most drawings alive between two clears; 10000.</summary>
    /// <remarks>Every drawing is scene objects and a material copy that live until the next clear.</remarks>
    public const int MaxLiveDrawings = 10000;
}

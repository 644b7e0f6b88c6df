namespace Kelvo.Engine;

/// <summary>Plain UI text on a canvas (no markup).</summary>
public class Text : Graphic
{
    /// <summary>Default font size in points.</summary>
    public const int DefaultFontSize = 14;

    private string _text = string.Empty;

    /// <summary>The text shown; null is stored as the empty text.</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Font size in points; defaults to 14.</summary>
    public int fontSize { get; set; } = DefaultFontSize;

    /// <summary>Where the text sits in the element's rectangle; defaults to upper left.</summary>
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public Text()
    {
        color = new Color(0.196f, 0.196f, 0.196f, 1f);
    }
}

namespace Kelvo.Engine;

/// <summary>Rich text on a canvas: the text may carry markup tags such as &lt;b&gt; or &lt;color=red&gt;.</summary>
public class TextMeshProUGUI : Graphic
{
    /// <summary>Default font size in points.</summary>
    public const float DefaultFontSize = 36f;

    private string _text = string.Empty;

    /// <summary>The text shown, markup included; null is stored as the empty text.</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Font size in points; defaults to 36.</summary>
    public float fontSize { get; set; } = DefaultFontSize;

    /// <summary>Whether markup tags are interpreted (true, the default) or shown as typed.</summary>
    public bool richText { get; set; } = true;
}

namespace Kelvo.Engine;

/// <summary>Rich text placed in the 3D scene, facing along its object's forward axis.</summary>
/// <remarks>Data only; the window draws it at the object's pose. Main thread only.</remarks>
public class TextMeshPro : Behaviour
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

    /// <summary>Colour of the text; defaults to white.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether markup tags are interpreted (true, the default) or shown as typed.</summary>
    public bool richText { get; set; } = true;
}

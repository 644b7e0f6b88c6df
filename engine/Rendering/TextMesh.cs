namespace Kelvo.Engine;

/// <summary>A 3D text label at its object's pose.</summary>
public sealed class TextMesh : Component
{
    private string _text = string.Empty;

    /// <summary>The text; empty by default.</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Font size in points; 0 means the backend's default.</summary>
    public int fontSize { get; set; }

    /// <summary>World size of one character cell; 1 by default.</summary>
    public float characterSize { get; set; } = 1f;

    /// <summary>Text colour; white by default.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Which point of the text sits at the object's position; upper left by default.</summary>
    public TextAnchor anchor { get; set; } = TextAnchor.UpperLeft;
}

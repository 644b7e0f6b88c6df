using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>
/// Keeps the text of its object inside the object's rectangle: when the text at its own font size would run past
/// the rectangle's width or height, it is drawn at the largest smaller size that fits, never below <see cref="MinSize"/>.
/// </summary>
/// <remarks>
/// The text itself is left as it is: a long setting name or system description is shrunk, not cut or wrapped.
/// Measures again only when the text (by content: displays rewrite theirs every frame) or the rectangle changes. Runs in the late frame, after the frame's writers,
/// so a text written this frame is fitted before it is drawn. Main thread only.
/// </remarks>
internal sealed class TextFit : Behaviour
{
    /// <summary>The smallest font size it shrinks to, in canvas units; defaults to 6.</summary>
    public float MinSize = DefaultMinSize;

    private const float DefaultMinSize = 6f;

    private float _fontSize = -1f;
    private string? _measured;
    private Vector2 _box;

    /// <summary>The font size the text asks for; null until the component has seen it.</summary>
    public float? FontSize => _fontSize >= 0f ? _fontSize : null;

    /// <summary>Fits the text now.</summary>
    public void Apply()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }
        var box = rect.sizeDelta;
        if (GetComponent<Text>() is { } text)
        {
            if (_fontSize < 0f)
            {
                _fontSize = text.fontSize;
            }
            if (!string.Equals(_measured, text.text, StringComparison.Ordinal) || box != _box)
            {
                text.fontSize = Math.Max(1, (int)MathF.Floor(TextMeasure.FitSize(text.text, _fontSize, box, MinSize)));
            }
            _measured = text.text;
        }
        else if (GetComponent<TextMeshProUGUI>() is { } rich)
        {
            if (_fontSize < 0f)
            {
                _fontSize = rich.fontSize;
            }
            if (!string.Equals(_measured, rich.text, StringComparison.Ordinal) || box != _box)
            {
                rich.fontSize = TextMeasure.FitSize(rich.text, _fontSize, box, MinSize, rich.richText);
            }
            _measured = rich.text;
        }
        _box = box;
    }

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Adds a fit to <paramref name="graphic"/>'s object and fits it now.</summary>
    public static T Fit<T>(T graphic, float minSize = DefaultMinSize)
        where T : Graphic
    {
        var fit = graphic.sceneObject.AddComponent<TextFit>();
        fit.MinSize = minSize;
        fit.Apply();
        return graphic;
    }
}

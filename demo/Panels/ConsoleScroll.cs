using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>Fits the console's text to its view: long lines wrap at the view's width, and the mouse wheel scrolls it.</summary>
/// <remarks>
/// The console writes whole entries into <see cref="Output"/>; each new text is wrapped once, in the late frame after
/// the console's redraw, so it is drawn wrapped. The text moves up inside <see cref="Viewport"/>, whose mask cuts it
/// at the view's edges. The offset is held between the top (the newest entries) and the text's last line at the
/// view's bottom. Main thread only.
/// </remarks>
internal sealed class ConsoleScroll : Behaviour
{
    /// <summary>Lines moved by one notch of the wheel.</summary>
    public const int LinesPerNotch = 3;

    /// <summary>The element that shows the text, with a mask; the wheel scrolls while the mouse is over it.</summary>
    public RectTransform? Viewport;

    /// <summary>The console's text.</summary>
    public TextMeshProUGUI? Output;

    private string? _wrapped;
    private float _wrappedWidth;
    private float _contentHeight;

    /// <summary>Pixels the text is moved up by: 0 shows its top.</summary>
    public float Offset { get; private set; }

    /// <summary>The furthest the text can move up: its height beyond the view's.</summary>
    public float MaxOffset => Viewport is null ? 0f : MathF.Max(0f, _contentHeight - Viewport.sizeDelta.y);

    protected override void LateUpdate()
    {
        if (Viewport is null || Output is null || Output.IsDestroyed)
        {
            return;
        }
        var width = Viewport.sizeDelta.x;
        if (!ReferenceEquals(Output.text, _wrapped) || width != _wrappedWidth)
        {
            _wrapped = TextWrap.Wrap(Output.text, Output.fontSize, width);
            _wrappedWidth = width;
            Output.text = _wrapped;
            // Output.text may hand back the same string: keep the one it holds, so the check above sees it.
            _wrapped = Output.text;
            _contentHeight = TextMeasure.Size(_wrapped, Output.fontSize, markup: Output.richText).y;
        }
        var wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f && RectTransformUtility.RectangleContainsScreenPoint(Viewport, Input.mousePosition, null))
        {
            // Turning the wheel away from the user goes back up, toward the newest entries.
            Offset -= wheel * LinesPerNotch * Output.fontSize * TextMeasure.LineAdvance;
        }
        Offset = Math.Clamp(Offset, 0f, MaxOffset);
        var rect = Output.rectTransform;
        rect.pivot = new Vector2(0f, 1f);
        rect.anchoredPosition = new Vector2(-Viewport.pivot.x * Viewport.sizeDelta.x, ((1f - Viewport.pivot.y) * Viewport.sizeDelta.y) + Offset);
        rect.sizeDelta = Viewport.sizeDelta;
    }
}

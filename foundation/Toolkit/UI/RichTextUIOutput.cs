using Kelvo.Engine;

namespace Kelvo.UI.Textual.Writers;

/// <summary>Writes to a rich-text component on a UI canvas; the component's text is the only state.</summary>
public class RichTextUIOutput : ITextOutputComponent
{
    private readonly TextMeshProUGUI _output;

    public RichTextUIOutput(TextMeshProUGUI output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
    }

    public void Clear() => _output.text = string.Empty;

    public void AddText(string text) => _output.text += text;

    public void SetText(string text) => _output.text = text;
}

using Kelvo.Engine;

namespace Kelvo.UI.Textual.Writers;

/// <summary>Writes to a rich-text component in the 3D scene; the component's text is the only state.</summary>
public class RichTextOutput : ITextOutputComponent
{
    private readonly TextMeshPro _output;

    public RichTextOutput(TextMeshPro output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
    }

    public void Clear() => _output.text = string.Empty;

    public void AddText(string text) => _output.text += text;

    public void SetText(string text) => _output.text = text;
}

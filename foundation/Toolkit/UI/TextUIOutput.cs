using Kelvo.Engine;

namespace Kelvo.UI.Textual.Writers;

/// <summary>Writes to a plain UI text component; the component's text is the only state.</summary>
public class TextUIOutput : ITextOutputComponent
{
    private readonly Text _output;

    public TextUIOutput(Text output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
    }

    public void Clear() => _output.text = string.Empty;

    public void AddText(string text) => _output.text += text;

    public void SetText(string text) => _output.text = text;
}

namespace Kelvo.UI.Textual;

/// <summary>Writes to whichever text component an object carries.</summary>
public interface ITextOutputComponent
{
    /// <summary>Makes the text empty.</summary>
    void Clear();

    /// <summary>Appends the text directly (no separator, no line break).</summary>
    void AddText(string text);

    /// <summary>Replaces the text.</summary>
    void SetText(string text);
}

using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.UI.Textual.Writers;

namespace Kelvo.UI.Textual;

/// <summary>
/// Base of text displays: when it wakes it wraps the text component of its own object in a writer, so
/// subclasses only produce text.
/// </summary>
public class TextOutputComponent : Behaviour
{
    /// <summary>The writer chosen when the component woke.</summary>
    public ITextOutputComponent? Output { get; set; }

    /// <remarks>
    /// Runs once when the object is first active. Without a text component on the object it writes the error
    /// line and fails with a null-reference error; <see cref="Initialize"/> is then not called.
    /// </remarks>
    protected override void Awake()
    {
        Output = GetTextWriter();
        Initialize();
    }

    /// <summary>The subclass's hook, called once right after <see cref="Output"/> is set.</summary>
    public virtual void Initialize()
    {
    }

    // Plain UI text first, then 3D rich text, then canvas rich text: the object's own components only.
    private ITextOutputComponent GetTextWriter()
    {
        var plain = GetComponent<Text>();
        if (plain is not null)
        {
            return new TextUIOutput(plain);
        }
        var scene = GetComponent<TextMeshPro>();
        if (scene is not null)
        {
            return new RichTextOutput(scene);
        }
        var canvas = GetComponent<TextMeshProUGUI>();
        if (canvas is not null)
        {
            return new RichTextUIOutput(canvas);
        }
        this.LogNullException("no recognized text component was found!");
        return null!;
    }
}

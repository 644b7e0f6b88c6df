namespace Kelvo.Engine;

/// <summary>A one-line text entry: a click focuses it and selects its text, typed keys edit it, Return or Escape ends the edit.</summary>
/// <remarks>
/// Typed characters are taken from <see cref="Input.inputString"/>, in the order they were typed, so a frame that
/// sees several keys ("1.3" typed quickly) still edits in that order. While the text is selected the first typed
/// character replaces it and Backspace clears it. Main thread only.
/// </remarks>
public class InputField : Selectable, IPointerClickHandler
{
    private string _text = string.Empty;

    /// <summary>Raised with the new text whenever <see cref="text"/> changes.</summary>
    public EngineEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when an edit ends (Return, Escape, or <see cref="DeactivateInputField"/>).</summary>
    public EngineEvent<string> onEndEdit { get; } = new();

    /// <summary>The text component that shows <see cref="text"/>, if any.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown instead while the text is empty, if any.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Maximum number of characters; 0 (the default) means no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Whether the text can be shown but not edited; defaults to false.</summary>
    public bool readOnly { get; set; }

    /// <summary>True while the field takes the keyboard.</summary>
    public bool isFocused { get; private set; }

    /// <summary>Whether giving the field the keyboard selects its whole text, so that what is typed replaces it; defaults to true.</summary>
    public bool onFocusSelectAll { get; set; } = true;

    /// <summary>True while the whole text is selected: from a focus that selected it until the first edit or the end of the edit.</summary>
    public bool isTextSelected { get; private set; }

    /// <summary>The text, cut to <see cref="characterLimit"/>; setting a different text raises <see cref="onValueChanged"/>.</summary>
    public string text
    {
        get => _text;
        set => Set(value, true);
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string input) => Set(input, false);

    /// <summary>Gives the field the keyboard, its text selected when <see cref="onFocusSelectAll"/> is on.</summary>
    public void ActivateInputField()
    {
        if (IsInteractable() && !readOnly)
        {
            isFocused = true;
            isTextSelected = onFocusSelectAll && _text.Length > 0;
        }
    }

    /// <summary>Takes the keyboard away and raises <see cref="onEndEdit"/> when the field had it.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }
        isFocused = false;
        isTextSelected = false;
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left)
        {
            ActivateInputField();
        }
    }

    /// <remarks>Runs every frame: edits the text while focused.</remarks>
    protected internal override void Update()
    {
        if (!isFocused)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        var typed = Input.inputString;
        if (typed.Length == 0)
        {
            return;
        }
        // A selected text goes with the first key: a character takes its place, Backspace leaves the field empty.
        var edited = new System.Text.StringBuilder(isTextSelected ? string.Empty : _text);
        isTextSelected = false;
        foreach (var c in typed)
        {
            if (c != InputState.Backspace)
            {
                edited.Append(c);
            }
            else if (edited.Length > 0)
            {
                edited.Length--;
            }
        }
        Set(edited.ToString(), true);
    }

    /// <remarks>Runs when the component becomes disabled or inactive: an edit in progress ends.</remarks>
    protected internal override void OnDisable() => DeactivateInputField();

    private void Set(string? input, bool notify)
    {
        var next = input ?? string.Empty;
        if (characterLimit > 0 && next.Length > characterLimit)
        {
            next = next[..characterLimit];
        }
        if (next == _text)
        {
            ShowText();
            return;
        }
        _text = next;
        ShowText();
        if (notify)
        {
            onValueChanged.Invoke(next);
        }
    }

    private void ShowText()
    {
        if (textComponent is not null && !textComponent.IsDestroyed)
        {
            textComponent.text = _text;
        }
        if (placeholder is not null && !placeholder.IsDestroyed)
        {
            placeholder.enabled = _text.Length == 0;
        }
    }
}

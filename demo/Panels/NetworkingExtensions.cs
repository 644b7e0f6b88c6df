using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>Chainable helpers of the server panel's button and inputs; each returns what it was given.</summary>
public static class NetworkingExtensions
{
    /// <summary>Sets the text of the first rich-text label among the button's children.</summary>
    public static Button SetButtonLabel(this Button button, string label)
    {
        if (button.sceneObject.GetComponentInChildren<TextMeshProUGUI>(includeInactive: true) is { } text)
        {
            text.text = label;
        }
        return button;
    }

    /// <summary>Makes the first text input among the object's children interactable or not.</summary>
    public static SceneObject ToggleInputField(this SceneObject panel, bool enabled)
    {
        if (Input(panel) is { } input)
        {
            input.interactable = enabled;
        }
        return panel;
    }

    /// <summary>Calls <paramref name="action"/> with the input's text at the end of every edit.</summary>
    public static SceneObject AddListenerToInputEnd(this SceneObject panel, Action<string> action)
    {
        Input(panel)?.onEndEdit.AddListener(action);
        return panel;
    }

    /// <summary>Sets the input's text without notifying its listeners.</summary>
    public static SceneObject SetInputFieldText(this SceneObject panel, string text)
    {
        Input(panel)?.SetTextWithoutNotify(text);
        return panel;
    }

    private static InputField? Input(SceneObject panel) => panel.GetComponentInChildren<InputField>(includeInactive: true);
}

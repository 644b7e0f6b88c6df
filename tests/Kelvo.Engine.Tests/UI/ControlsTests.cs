/*
 * Checks the button, toggle, slider and input field by feeding mouse and key state and running
 * frames, as a user would work them. The constructor builds the event system and an overlay
 * canvas, and Control puts one control of the wanted type in the middle of it. Click, Hold and Tap
 * set InputState and then run a frame, because the engine sees input only when a frame runs. Typed
 * text comes in two ways, as pressed keys and as characters through InputState.Type, and the input
 * field has to handle both.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.UI;

public class ControlsTests : EngineFixture
{
    /// <summary>
    /// The middle of the 1280 x 720 screen, where Control places its element.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    private readonly Canvas _canvas;

    /// <summary>
    /// Runs before every test case, so each has its own event system and canvas.
    /// </summary>
    public ControlsTests()
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    [Fact]
    public void Button_Click_RaisesOnClick_OnlyWhileInteractable()
    {
        var button = Control<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Click(Centre);
        button.interactable = false;
        Click(Centre);
        // Switched on again so that only the group on the canvas can block the third click.
        button.interactable = true;
        _canvas.sceneObject.AddComponent<CanvasGroup>().interactable = false;
        Click(Centre);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_Click_FlipsStateAndShowsCheckMark()
    {
        var toggle = Control<Toggle>();
        var check = new SceneObject("check").AddComponent<Image>();
        toggle.graphic = check;
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);

        Click(Centre);

        // A new toggle is on, so one click turns it off, hides the mark and reports false.
        Assert.False(toggle.isOn);
        Assert.False(check.enabled);
        Assert.Equal(new[] { false }, changes);
    }

    [Fact]
    public void Slider_PressAndDrag_SetValueFromPointerPosition()
    {
        var slider = Control<Slider>();
        slider.maxValue = 10f;
        slider.wholeNumbers = true;

        // The 100-pixel-wide slider spans x 590 to 690.
        Hold(new Vector2(620f, 360f));
        // (620 - 590) / 100 of the range 0 to 10 is 3.
        var pressed = slider.value;
        // The button is still down from the first Hold, so this is a drag. The next one goes past
        // the right end at 690, and the value stops at 10.
        Hold(new Vector2(680f, 360f));
        Hold(new Vector2(900f, 360f));

        Assert.Equal(3f, pressed);
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void InputField_FocusedByClick_TypesKeysAndEndsOnReturn()
    {
        var field = Control<InputField>();
        // With room for 4 characters the keys give "1.23" and the last digit is dropped. Backspace
        // then leaves "1.2".
        field.characterLimit = 4;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        Click(Centre);
        foreach (var key in new[] { KeyCode.Alpha1, KeyCode.Period, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 })
        {
            Tap(key);
        }
        Tap(KeyCode.Backspace);
        Tap(KeyCode.Return);
        // Return has ended the edit, so this key must not reach the text.
        Tap(KeyCode.Alpha9);

        Assert.Equal("1.2", field.text);
        Assert.Equal(new[] { "1.2" }, ended);
        Assert.False(field.isFocused);
    }

    // What the field held, and what one slow frame brought: every key of an edit, backspaces first as the window gives them.
    [Theory]
    [InlineData("", "1.3", "1.3")]
    [InlineData("", "0.75", "0.75")]
    [InlineData("", "-2.5e3", "-2.5e3")]
    [InlineData("0.01", "\b\b\b\b1.3", "1.3")]
    [InlineData("0.01", "\b\b", "0.")]
    [InlineData("7", "\b\b\b5", "5")]
    public void InputField_EditsWithinOneFrame_KeepTheirOrder_AndEveryBackspaceCounts(string before, string typed, string after)
    {
        var field = Control<InputField>();
        // The keys edit the end of the text, as they do once the click's selection is gone.
        field.onFocusSelectAll = false;
        field.SetTextWithoutNotify(before);
        Click(Centre);

        // Each key of the edit is also seen as a press; a key pressed twice in the frame is one press.
        foreach (var c in typed)
        {
            // Digits count up from Alpha0, so '3' becomes Alpha3. This relies on the digit keys
            // being consecutive.
            InputState.SetKey(c switch { '.' => KeyCode.Period, '-' => KeyCode.Minus, 'e' => KeyCode.E, '\b' => KeyCode.Backspace, _ => KeyCode.Alpha0 + (c - '0') }, true);
        }
        // Pressed keys alone tell neither order nor repeats, so the result has to come from this
        // text. With "7" and three backspaces, the first empties the field, the other two do
        // nothing, and the 5 is kept.
        InputState.Type(typed);
        Engine.Frame();

        Assert.Equal(after, field.text);
    }

    // What the field held, what was typed after the click that selected it, what it then holds.
    [Theory]
    [InlineData("1", "0.75", "0.75")]
    [InlineData("0.25", "\b", "")]
    [InlineData("0.25", "\b7", "7")]
    [InlineData("0.25", "", "0.25")]
    [InlineData("", "3", "3")]
    public void InputField_ClickSelectsTheText_SoTheFirstKeyReplacesIt(string before, string typed, string after)
    {
        var field = Control<InputField>();
        field.SetTextWithoutNotify(before);

        Click(Centre);
        // An empty field has nothing to select.
        Assert.Equal(before.Length > 0, field.isTextSelected);
        foreach (var c in typed)
        {
            // One character per frame, so only the first meets the selection: in "1" the 0
            // replaces everything, and ".75" is then appended.
            InputState.Type(c.ToString());
            Engine.Frame();
        }
        // Ends the edit, which also clears the selection in the case where nothing was typed.
        Tap(KeyCode.Return);

        Assert.Equal(after, field.text);
        Assert.False(field.isTextSelected);
    }

    [Fact]
    public void RectTransformUtility_OverlayPoint_MapsToLocalRectangle()
    {
        var rect = Control<Button>().GetComponent<RectTransform>()!;
        // With the pivot in the lower left corner the 100 x 100 rectangle spans (640,360) to
        // (740,460), and local points count from that corner.
        rect.pivot = new Vector2(0f, 0f);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(650f, 370f), null, out var local));
        Assert.Equal(new Vector2(10f, 10f), local);
        // The far corner still counts as inside, while one pixel left of the near edge does not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(740f, 460f), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(639f, 370f), null));
    }

    /// <summary>
    /// The Image gives the control a surface that the pointer can hit. Attaching without keeping
    /// the world pose leaves it centred on the canvas.
    /// </summary>
    private T Control<T>()
        where T : Component
    {
        var o = new SceneObject(typeof(T).Name, typeof(Image), typeof(T));
        o.transform.SetParent(_canvas.transform, false);
        return o.GetComponent<T>()!;
    }

    /// <summary>
    /// Press and release fall into separate frames, so the event system sees both changes.
    /// </summary>
    private void Click(Vector2 at)
    {
        Hold(at);
        InputState.SetMouseButton(0, false);
        Engine.Frame();
    }

    /// <summary>
    /// Leaves the button down, so a second call at another point acts as a drag.
    /// </summary>
    private void Hold(Vector2 at)
    {
        InputState.SetMouse(new Vector3(at.x, at.y, 0f));
        InputState.SetMouseButton(0, true);
        Engine.Frame();
    }

    /// <summary>
    /// The second frame lets the engine see the key go up, so the same key can be pressed again.
    /// </summary>
    private void Tap(KeyCode key)
    {
        InputState.SetKey(key, true);
        Engine.Frame();
        InputState.SetKey(key, false);
        Engine.Frame();
    }
}

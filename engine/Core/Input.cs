namespace Kelvo.Engine;

/// <summary>Keyboard and mouse as of the current frame (see <see cref="InputState"/>).</summary>
public static class Input
{
    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => InputState.Held.Contains(key);

    /// <summary>True during the frame the key went down, also when it was released again before the frame began.</summary>
    public static bool GetKeyDown(KeyCode key) => InputState.PressedThisFrame.Contains(key);

    /// <summary>True during the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => InputState.ReleasedThisFrame.Contains(key);

    /// <summary>True while the mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => GetKey(InputState.MouseKey(button));

    /// <summary>True during the frame the mouse button went down.</summary>
    public static bool GetMouseButtonDown(int button) => GetKeyDown(InputState.MouseKey(button));

    /// <summary>True during the frame the mouse button was released.</summary>
    public static bool GetMouseButtonUp(int button) => GetKeyUp(InputState.MouseKey(button));

    /// <summary>Mouse position in screen pixels, origin bottom left.</summary>
    public static Vector3 mousePosition => InputState.MousePosition;

    /// <summary>The characters typed this frame, in the order they were typed; each press of Backspace or Delete is <see cref="InputState.Backspace"/>.</summary>
    /// <remarks>
    /// From the window's character queue, which knows the keyboard layout and the order of keys that arrive in one
    /// frame, each press counted (two quick backspaces in a slow frame take back two characters). The window cannot
    /// tell the order of an edit key among the characters of one frame: its backspaces come first. Input fed only as
    /// keys (tests, a window without characters) is read from this frame's key presses instead, letters, digits,
    /// space and common punctuation with Shift for capitals, in a fixed key order.
    /// </remarks>
    public static string inputString => InputState.TypesCharacters ? TypedText() : TypedKeys.FromKeys();

    /// <summary>The wheel's movement this frame, in notches: y positive when turned away from the user.</summary>
    public static Vector2 mouseScrollDelta => InputState.Scroll;

    /// <summary>True while any key or button is held.</summary>
    public static bool anyKey => InputState.Held.Count > 0;

    /// <summary>True during a frame in which some key or button went down.</summary>
    public static bool anyKeyDown => InputState.PressedThisFrame.Count > 0;

    private static string _typedText = string.Empty;

    // One string per distinct frame's typing, so a field that reads every frame allocates nothing while idle.
    private static string TypedText()
    {
        var typed = InputState.Typed;
        if (typed.Length == 0)
        {
            return string.Empty;
        }
        if (_typedText.Length != typed.Length || !typed.Equals(_typedText.AsSpan()))
        {
            _typedText = typed.ToString();
        }
        return _typedText;
    }
}

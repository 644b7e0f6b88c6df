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

    /// <summary>True while any key or button is held.</summary>
    public static bool anyKey => InputState.Held.Count > 0;

    /// <summary>True during a frame in which some key or button went down.</summary>
    public static bool anyKeyDown => InputState.PressedThisFrame.Count > 0;
}

namespace Kelvo.Engine;

/// <summary>
/// The input that <see cref="Input"/> reports, fed by the window backend or by tests.
/// </summary>
/// <remarks>
/// Set what is held now; <see cref="Input"/> derives "down" and "up" by comparing with the previous
/// frame. The loop calls <see cref="NextFrame"/> at the end of every frame. Main thread only.
/// </remarks>
public static class InputState
{
    /// <summary>Mouse buttons tracked: 0 left, 1 right, 2 middle, 3..6 extra.</summary>
    public const int MouseButtonCount = 7;

    internal static readonly HashSet<KeyCode> Held = new();
    internal static readonly HashSet<KeyCode> HeldLastFrame = new();

    internal static Vector3 MousePosition { get; private set; }

    /// <summary>Marks a key (or a <c>Mouse0</c>..<c>Mouse6</c> button) as held or released.</summary>
    public static void SetKey(KeyCode key, bool held)
    {
        if (key == KeyCode.None)
        {
            return;
        }

        if (held)
        {
            Held.Add(key);
        }
        else
        {
            Held.Remove(key);
        }
    }

    /// <summary>Marks a mouse button as held or released.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A button outside 0..6.</exception>
    public static void SetMouseButton(int button, bool held) => SetKey(MouseKey(button), held);

    /// <summary>Sets the mouse position in screen pixels (origin bottom left, z 0).</summary>
    /// <remarks>Non-finite positions are ignored so one bad event cannot poison every reader.</remarks>
    public static void SetMouse(Vector3 position)
    {
        if (!float.IsFinite(position.x) || !float.IsFinite(position.y) || !float.IsFinite(position.z))
        {
            return;
        }

        MousePosition = position;
    }

    /// <summary>Ends the input frame: what is held now becomes last frame's state.</summary>
    public static void NextFrame()
    {
        HeldLastFrame.Clear();
        HeldLastFrame.UnionWith(Held);
    }

    internal static KeyCode MouseKey(int button)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, MouseButtonCount);
        return KeyCode.Mouse0 + button;
    }

    internal static void Reset()
    {
        Held.Clear();
        HeldLastFrame.Clear();
        MousePosition = default;
    }
}

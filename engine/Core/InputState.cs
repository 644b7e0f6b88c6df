namespace Kelvo.Engine;

/// <summary>
/// The input that <see cref="Input"/> reports, fed by the window backend or by tests.
/// </summary>
/// <remarks>
/// Set what is held now; every change of a key's held state is also kept as this frame's press or release, so a
/// key pressed and released again between two frames still reads "down" (and "up") for one frame.
/// Typed characters are kept apart from keys, in the order they were typed (<see cref="Type(System.Text.Rune)"/>).
/// The loop calls <see cref="NextFrame"/> at the end of every frame. Main thread only.
/// </remarks>
public static class InputState
{
    /// <summary>Mouse buttons tracked: 0 left, 1 right, 2 middle, 3..6 extra.</summary>
    public const int MouseButtonCount = 7;

    internal static readonly HashSet<KeyCode> Held = new();
    internal static readonly HashSet<KeyCode> PressedThisFrame = new();
    internal static readonly HashSet<KeyCode> ReleasedThisFrame = new();

    /// <summary>Most characters kept for one frame: more than any typist, bounded so a flood cannot grow it.</summary>
    public const int MaxTypedPerFrame = 256;

    internal static readonly System.Text.StringBuilder Typed = new();

    internal static Vector3 MousePosition { get; private set; }

    /// <summary>The wheel's movement this frame: y up (away from the user) positive, in notches.</summary>
    internal static Vector2 Scroll { get; private set; }

    /// <summary>True once a source of typed characters (the window) has fed one; until then typing is read from keys.</summary>
    internal static bool TypesCharacters { get; private set; }

    /// <summary>Marks a key (or a <c>Mouse0</c>..<c>Mouse6</c> button) as held or released.</summary>
    /// <remarks>A change counts as this frame's press or release; setting the state it already has changes nothing.</remarks>
    public static void SetKey(KeyCode key, bool held)
    {
        if (key == KeyCode.None)
        {
            return;
        }

        if (held)
        {
            if (Held.Add(key))
            {
                PressedThisFrame.Add(key);
            }
        }
        else if (Held.Remove(key))
        {
            ReleasedThisFrame.Add(key);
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

    /// <summary>Stands in the typed characters for a press of Backspace or Delete: the character before it is taken back.</summary>
    public const char Backspace = '\b';

    /// <summary>Adds a character typed this frame, after those typed before it; control characters other than <see cref="Backspace"/> are not typed.</summary>
    public static void Type(System.Text.Rune character)
    {
        TypesCharacters = true;
        if ((System.Text.Rune.IsControl(character) && character.Value != Backspace) || Typed.Length + character.Utf16SequenceLength > MaxTypedPerFrame)
        {
            return;
        }
        Span<char> units = stackalloc char[2];
        Typed.Append(units[..character.EncodeToUtf16(units)]);
    }

    /// <summary>Adds each character of <paramref name="text"/> in turn, as <see cref="Type(System.Text.Rune)"/> does.</summary>
    public static void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            Type(rune);
        }
    }

    /// <summary>Adds the wheel's movement since the last feed, in notches; non-finite movements are ignored.</summary>
    public static void AddScroll(Vector2 delta)
    {
        if (float.IsFinite(delta.x) && float.IsFinite(delta.y))
        {
            Scroll += delta;
        }
    }

    /// <summary>Ends the input frame: this frame's presses and releases are forgotten; what is held stays held.</summary>
    public static void NextFrame()
    {
        PressedThisFrame.Clear();
        ReleasedThisFrame.Clear();
        Typed.Clear();
        Scroll = Vector2.zero;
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
        PressedThisFrame.Clear();
        ReleasedThisFrame.Clear();
        Typed.Clear();
        Scroll = Vector2.zero;
        TypesCharacters = false;
        MousePosition = default;
    }
}

namespace Kelvo.Engine;

/// <summary>The characters of this frame's key presses, for input fed only as keys.</summary>
/// <remarks>
/// A US layout: letters, digits, space and common punctuation, Shift for capitals; Backspace or Delete first. Keys pressed in one frame come
/// out in this table's order, not the order they were pressed in: that order is known only to a character queue.
/// Main thread only.
/// </remarks>
internal static class TypedKeys
{
    private static readonly (KeyCode Key, char Plain, char Shifted)[] Characters = Build();

    public static string FromKeys()
    {
        if (InputState.PressedThisFrame.Count == 0)
        {
            return string.Empty;
        }
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var typed = new System.Text.StringBuilder();
        if (Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.Delete))
        {
            typed.Append(InputState.Backspace);
        }
        foreach (var (key, plain, shifted) in Characters)
        {
            if (Input.GetKeyDown(key))
            {
                typed.Append(shift ? shifted : plain);
            }
        }
        return typed.ToString();
    }

    private static (KeyCode, char, char)[] Build()
    {
        var keys = new List<(KeyCode, char, char)>();
        for (var c = 'a'; c <= 'z'; c++)
        {
            keys.Add((KeyCode.A + (c - 'a'), c, char.ToUpperInvariant(c)));
        }
        const string shiftedDigits = ")!@#$%^&*(";
        for (var d = 0; d <= 9; d++)
        {
            keys.Add((KeyCode.Alpha0 + d, (char)('0' + d), shiftedDigits[d]));
            keys.Add((KeyCode.Keypad0 + d, (char)('0' + d), (char)('0' + d)));
        }
        keys.Add((KeyCode.Space, ' ', ' '));
        keys.Add((KeyCode.Period, '.', '>'));
        keys.Add((KeyCode.KeypadPeriod, '.', '.'));
        keys.Add((KeyCode.Comma, ',', '<'));
        keys.Add((KeyCode.Minus, '-', '_'));
        keys.Add((KeyCode.KeypadMinus, '-', '-'));
        keys.Add((KeyCode.Slash, '/', '?'));
        keys.Add((KeyCode.Semicolon, ';', ':'));
        keys.Add((KeyCode.Equals, '=', '+'));
        keys.Add((KeyCode.Quote, '\'', '"'));
        return keys.ToArray();
    }
}

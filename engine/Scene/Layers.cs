namespace Kelvo.Engine;

/// <summary>The 32 named layers of the process.</summary>
/// <remarks>Built in: "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5.</remarks>
public static class Layers
{
    /// <summary>Number of layers.</summary>
    public const int Count = 32;

    private static readonly string[] Names = new string[Count];

    static Layers() => Reset();

    /// <summary>Names a layer (an empty name clears it).</summary>
    /// <exception cref="ArgumentOutOfRangeException">An index outside 0..31.</exception>
    public static void Define(int index, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        Names[index] = name ?? string.Empty;
    }

    internal static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(Names, name);
    }

    internal static string NameOf(int index) => index is >= 0 and < Count ? Names[index] : string.Empty;

    internal static void Reset()
    {
        Array.Fill(Names, string.Empty);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }
}

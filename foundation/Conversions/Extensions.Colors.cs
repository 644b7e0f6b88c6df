using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public static partial class Extensions
{
    // Web colour values rounded to three decimals, where the engine's own constants are not used
    // (white, gray, black, red, yellow, lime, aqua, blue, fuchsia): yellow is the engine's yellow.
    // Built once on first use and only read afterwards, so any thread may look names up.
    internal static readonly IReadOnlyDictionary<string, Color> NamedColors = new Dictionary<string, Color>
    {
        ["white"] = new Color(1f, 1f, 1f, 1f),
        ["silver"] = new Color(0.75f, 0.75f, 0.75f, 1f),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f, 1f),
        ["black"] = new Color(0f, 0f, 0f, 1f),
        ["red"] = new Color(1f, 0f, 0f, 1f),
        ["maroon"] = new Color(0.5f, 0f, 0f, 1f),
        ["yellow"] = new Color(1f, 0.92156863f, 0.015686275f, 1f),
        ["olive"] = new Color(0.5f, 0.5f, 0f, 1f),
        ["lime"] = new Color(0f, 1f, 0f, 1f),
        ["green"] = new Color(0f, 0.5f, 0f, 1f),
        ["aqua"] = new Color(0f, 1f, 1f, 1f),
        ["teal"] = new Color(0f, 0.5f, 0.5f, 1f),
        ["blue"] = new Color(0f, 0f, 1f, 1f),
        ["navy"] = new Color(0f, 0f, 0.5f, 1f),
        ["fuchsia"] = new Color(1f, 0f, 1f, 1f),
        ["purple"] = new Color(0.5f, 0f, 0.5f, 1f),
        ["orange"] = new Color(1f, 0.647f, 0f, 1f),
        ["pink"] = new Color(1f, 0.753f, 0.796f, 1f),
        ["gold"] = new Color(1f, 0.843f, 0f, 1f),
        ["beige"] = new Color(0.96f, 0.96f, 0.86f, 1f),
        ["brown"] = new Color(0.65f, 0.16f, 0.16f, 1f),
        ["coral"] = new Color(1f, 0.5f, 0.31f, 1f),
        ["cyan"] = new Color(0f, 1f, 1f, 1f),
        ["indigo"] = new Color(0.29f, 0f, 0.51f, 1f),
        ["ivory"] = new Color(1f, 1f, 0.94f, 1f),
        ["khaki"] = new Color(0.94f, 0.9f, 0.55f, 1f),
        ["lavender"] = new Color(0.9f, 0.9f, 0.98f, 1f),
        ["lightblue"] = new Color(0.678f, 0.847f, 0.902f, 1f),
        ["lightyellow"] = new Color(1f, 1f, 0.878f, 1f),
        ["magenta"] = new Color(1f, 0f, 1f, 1f),
        ["peach"] = new Color(1f, 0.855f, 0.725f, 1f),
        ["plum"] = new Color(0.867f, 0.627f, 0.867f, 1f),
        ["salmon"] = new Color(0.98f, 0.5f, 0.447f, 1f),
        ["violet"] = new Color(0.933f, 0.51f, 0.933f, 1f),
        ["tan"] = new Color(0.824f, 0.706f, 0.549f, 1f),
        ["turquoise"] = new Color(0.251f, 0.878f, 0.816f, 1f),
        ["yellowgreen"] = new Color(0.604f, 0.804f, 0.196f, 1f),
        ["skyblue"] = new Color(0.53f, 0.808f, 0.922f, 1f),
        ["crimson"] = new Color(0.863f, 0.078f, 0.235f, 1f),
        ["darkblue"] = new Color(0f, 0f, 0.545f, 1f),
        ["darkgreen"] = new Color(0f, 0.392f, 0f, 1f),
        ["darkred"] = new Color(0.545f, 0f, 0f, 1f),
        ["darkorange"] = new Color(1f, 0.549f, 0f, 1f),
        ["darkviolet"] = new Color(0.58f, 0f, 0.827f, 1f),
        ["lightgreen"] = new Color(0.565f, 0.933f, 0.565f, 1f),
        ["lightpink"] = new Color(1f, 0.714f, 0.757f, 1f),
        ["lightgray"] = new Color(0.827f, 0.827f, 0.827f, 1f),
        ["lightgrey"] = new Color(0.827f, 0.827f, 0.827f, 1f),
        ["darkgray"] = new Color(0.663f, 0.663f, 0.663f, 1f),
        ["darkgrey"] = new Color(0.663f, 0.663f, 0.663f, 1f),
        ["midnightblue"] = new Color(0.098f, 0.098f, 0.439f, 1f),
        ["royalblue"] = new Color(0.255f, 0.412f, 0.882f, 1f),
        ["forestgreen"] = new Color(0.133f, 0.545f, 0.133f, 1f),
        ["slateblue"] = new Color(0.415f, 0.353f, 0.804f, 1f),
        ["seagreen"] = new Color(0.18f, 0.545f, 0.341f, 1f),
        ["darkslateblue"] = new Color(0.282f, 0.239f, 0.545f, 1f),
        ["goldenrod"] = new Color(0.855f, 0.647f, 0.125f, 1f),
        ["darkorchid"] = new Color(0.6f, 0.196f, 0.8f, 1f),
        ["deepskyblue"] = new Color(0f, 0.749f, 1f, 1f),
        ["firebrick"] = new Color(0.698f, 0.133f, 0.133f, 1f),
        ["cornflowerblue"] = new Color(0.392f, 0.584f, 0.929f, 1f),
        ["darkgoldenrod"] = new Color(0.722f, 0.525f, 0.043f, 1f),
        ["powderblue"] = new Color(0.69f, 0.878f, 0.902f, 1f),
        ["rosybrown"] = new Color(0.737f, 0.561f, 0.561f, 1f),
    };

    /// <summary>The colour of a name from the fixed table, whatever its case; the clear colour (0, 0, 0, 0) for any other name.</summary>
    /// <remarks>The first argument only selects the operation.</remarks>
    public static Color Parse(this Color _, string? colorName)
    {
        // Invariant rules: the current culture's would turn "LIME" into "lıme" under a Turkish locale and miss it.
        if (colorName is not null && NamedColors.TryGetValue(colorName.ToLowerInvariant(), out var color))
        {
            return color;
        }

        return new Color(0f, 0f, 0f, 0f);
    }

    /// <summary>The colour of a 32-bit value laid out as 0xAARRGGBB, each channel divided by 255.</summary>
    /// <remarks>The first argument only selects the operation.</remarks>
    public static Color FromUInt(this Color _, uint hex) => new(
        ((hex >> 16) & 0xFF) / 255f,
        ((hex >> 8) & 0xFF) / 255f,
        (hex & 0xFF) / 255f,
        ((hex >> 24) & 0xFF) / 255f);
}

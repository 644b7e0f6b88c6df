namespace Kelvo.Engine;

/// <summary>Pixel layouts a texture can be asked for.</summary>
/// <remarks>Every texture keeps its pixels as 8-bit RGBA on the CPU; the format is recorded so callers can
/// ask for it back, and formats without alpha read back opaque.</remarks>
public enum TextureFormat
{
    /// <summary>8-bit red, green, blue; alpha reads as opaque.</summary>
    RGB24 = 3,

    /// <summary>8-bit red, green, blue and alpha.</summary>
    RGBA32 = 4,

    /// <summary>8-bit alpha, red, green, blue.</summary>
    ARGB32 = 5,

    /// <summary>8-bit blue, green, red and alpha.</summary>
    BGRA32 = 14,
}

using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

public static class MaterialSetExtensions
{
    /// <summary>Rewrites the named colour property with a new alpha.</summary>
    public static Material SetAlpha(this Material material, string colorName, float value)
    {
        var color = material.GetColor(colorName);
        color.a = value;
        material.SetColor(colorName, color);
        return material;
    }

    /// <summary>Rewrites the main colour with a new alpha.</summary>
    public static Material SetAlpha(this Material material, float value)
    {
        var color = material.color;
        color.a = value;
        material.color = color;
        return material;
    }
}

using Kelvo.Engine;

namespace Kelvo.Vemtro.Data;

/// <summary>A colour gradient over [0, 1] given by colour keys, blended linearly between neighbouring keys.</summary>
public sealed class ColorGradient
{
    /// <summary>The keys, in ascending time order; times are clamped to [0, 1].</summary>
    public (float Time, Color Color)[] Keys { get; set; } = [(0f, Color.white), (1f, Color.white)];

    /// <summary>The colour at <paramref name="time"/>; before the first key its colour, after the last key the last colour.</summary>
    public Color Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0)
        {
            return Color.white;
        }
        var t = Mathf.Clamp01(time);
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return keys[^1].Color;
    }
}

using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Resampling of textures through render targets, and JPEG encoding at a bounded size.</summary>
/// <remarks>Uses the engine's render targets: main thread only.</remarks>
public static class TextureExtensions
{
    // The depth buffer of the temporary target, as the camera paths use.
    private const int DepthBits = 24;

    /// <summary>A new CPU-readable texture of that size and format holding <paramref name="source"/> scaled to it.</summary>
    /// <exception cref="ArgumentException">A size that is not positive.</exception>
    public static Texture2D Resample(this Texture source, int width, int height,
        TextureFormat textureFormat = TextureFormat.RGBA32, bool mipChain = true, bool linear = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        var target = new Texture2D(width, height, textureFormat, mipChain, linear);
        return source.ResampleTo(target);
    }

    /// <summary>Fills <paramref name="target"/> with <paramref name="source"/> scaled to the target's size.</summary>
    /// <param name="renderTexture">The target to draw through; a temporary one of the target's size when none is given.</param>
    /// <remarks>The active render target is the same afterwards as before.</remarks>
    public static Texture2D ResampleTo(this Texture source, Texture2D target, RenderTexture? renderTexture = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        var width = target.width;
        var height = target.height;
        var rt = renderTexture ?? RenderTexture.GetTemporary(width, height, DepthBits);
        var previous = RenderTexture.active;
        try
        {
            Graphics.Blit(source, rt);
            RenderTexture.active = rt;
            target.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            target.Apply();
        }
        finally
        {
            RenderTexture.active = previous;
            if (renderTexture is null)
            {
                RenderTexture.ReleaseTemporary(rt);
            }
        }

        return target;
    }

    /// <summary>The JPEG bytes of <paramref name="source"/> scaled to at most <paramref name="width"/> x <paramref name="height"/>.</summary>
    /// <param name="target">The caller's reusable texture: replaced when missing or not of the encoded size, reused otherwise.</param>
    /// <param name="quality">0 to 100; 70 by default.</param>
    /// <remarks>Each side is the source's, brought to at least 2 and then to at most the limit, so the source is never enlarged.</remarks>
    /// <exception cref="ArgumentException">A limit below 1, which leaves no size to encode at.</exception>
    public static byte[] EncodeToJPG(this Texture source, ref Texture2D? target, int width, int height, int quality = 70) =>
        source.ResampleWithin(ref target, width, height).EncodeToJPG(quality);

    /// <summary>
    /// Fills <paramref name="target"/> with <paramref name="source"/> scaled to at most <paramref name="width"/> x
    /// <paramref name="height"/>, the size <see cref="EncodeToJPG(Texture, ref Texture2D?, int, int, int)"/> encodes at.
    /// </summary>
    /// <param name="target">The caller's reusable texture: replaced when missing or not of that size, reused otherwise.</param>
    /// <returns>The filled texture, also left in <paramref name="target"/>.</returns>
    public static Texture2D ResampleWithin(this Texture source, ref Texture2D? target, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);

        // Not Math.Clamp: it throws when the limit is below the lower bound, and a limit of 1 is a valid (if odd) request.
        var w = LowerThenUpper(source.width, width);
        var h = LowerThenUpper(source.height, height);
        if (target is null || target.IsDestroyed || target.width != w || target.height != h)
        {
            target = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: true);
        }

        return source.ResampleTo(target);
    }

    private static int LowerThenUpper(int value, int upper) => value < 2 ? 2 : value > upper ? upper : value;
}

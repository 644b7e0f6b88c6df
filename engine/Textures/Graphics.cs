namespace Kelvo.Engine;

/// <summary>Copies between textures.</summary>
/// <remarks>Main thread only.</remarks>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/>, scaled to fill it (bilinear).</summary>
    /// <remarks>The destination becomes the active render target, as in the engine we stand in for.</remarks>
    /// <exception cref="ArgumentNullException">Either texture is missing.</exception>
    /// <exception cref="ArgumentException">The source is neither a <see cref="Texture2D"/> nor a <see cref="RenderTexture"/>.</exception>
    public static void Blit(Texture source, RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        var from = source switch
        {
            Texture2D t => t.Image,
            RenderTexture r => r.Image,
            _ => throw new ArgumentException("Cannot blit from a " + source.GetType().Name + ".", nameof(source)),
        };

        if (!ReferenceEquals(from, dest.Image))
        {
            dest.Image.ScaleFrom(from);
        }

        dest.MarkDrawn();
        RenderTexture.active = dest;
    }
}

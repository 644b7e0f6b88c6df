using Raylib_cs;
using static Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;
using RlTexture = Raylib_cs.Texture2D;

namespace Kelvo.Engine.Window;

/// <summary>Draws the textures of raw images, each uploaded to the GPU once and again only when its pixels change.</summary>
/// <remarks>Window thread only. <see cref="UnloadAll"/> runs before the window closes.</remarks>
internal static class UiTextureDrawer
{
    private static readonly Dictionary<Texture, Uploaded> s_uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws <paramref name="texture"/> stretched over the axis-aligned box of <paramref name="corners"/> (screen pixels, y down).</summary>
    /// <returns>False when the texture has no CPU pixels this backend can show (the caller draws a plain panel).</returns>
    public static bool Draw(Texture texture, NVector2[] corners, Color tint)
    {
        RlTexture gpu;
        if (texture is RenderTexture drawn && !drawn.IsDestroyed && RenderTargets.TryGetDrawn(drawn, out gpu))
        {
            // A camera's picture drawn on the GPU is drawn from there: no read-back and no upload.
        }
        else
        {
            var (image, version) = texture switch
            {
                Texture2D t => (t.Image, t.UpdateCount),
                RenderTexture r => (r.Image, r.UpdateCount),
                _ => (null, 0),
            };
            if (image is null || image.Width <= 0 || image.Height <= 0 || texture.IsDestroyed)
            {
                return false;
            }
            gpu = Upload(texture, image, version);
        }
        var min = NVector2.Min(NVector2.Min(corners[0], corners[1]), NVector2.Min(corners[2], corners[3]));
        var max = NVector2.Max(NVector2.Max(corners[0], corners[1]), NVector2.Max(corners[2], corners[3]));
        // NOTE: the engine keeps rows bottom first and raylib reads them top first: a negative source height flips them.
        var source = new Rectangle(0f, 0f, gpu.Width, -gpu.Height);
        var dest = new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        DrawTexturePro(gpu, source, dest, NVector2.Zero, 0f, RaylibSpace.ToRaylib(tint));
        return true;
    }

    /// <summary>Unloads every uploaded texture; the window calls it before it closes.</summary>
    /// <param name="windowGone">The window was lost: its textures are only forgotten, with no GL call.</param>
    public static void UnloadAll(bool windowGone = false)
    {
        if (!windowGone)
        {
            foreach (var uploaded in s_uploaded.Values)
            {
                UnloadTexture(uploaded.Gpu);
            }
        }
        s_uploaded.Clear();
    }

    private static unsafe RlTexture Upload(Texture texture, PixelImage image, int version)
    {
        DropDestroyed();
        if (s_uploaded.TryGetValue(texture, out var uploaded) && uploaded.Width == image.Width && uploaded.Height == image.Height)
        {
            if (uploaded.Version == version && uploaded.Version >= 0)
            {
                return uploaded.Gpu;
            }
        }
        else
        {
            if (uploaded is not null)
            {
                UnloadTexture(uploaded.Gpu);
            }
            var blank = GenImageColor(image.Width, image.Height, new Raylib_cs.Color(0, 0, 0, 0));
            var gpu = LoadTextureFromImage(blank);
            UnloadImage(blank);
            uploaded = new Uploaded(gpu, image.Width, image.Height, -1);
        }
        fixed (byte* pixels = image.Rgba)
        {
            UpdateTexture(uploaded.Gpu, pixels);
        }
        s_uploaded[texture] = uploaded with { Version = version };
        return uploaded.Gpu;
    }

    private static void DropDestroyed()
    {
        if (s_uploaded.Count == 0)
        {
            return;
        }
        foreach (var gone in s_uploaded.Keys.Where(t => t.IsDestroyed).ToArray())
        {
            UnloadTexture(s_uploaded[gone].Gpu);
            s_uploaded.Remove(gone);
        }
    }

    private sealed record Uploaded(RlTexture Gpu, int Width, int Height, int Version);
}

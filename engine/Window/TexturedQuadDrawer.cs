using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Kelvo.Engine.Window;

/// <summary>Draws quads whose material has a main texture (a render texture or a texture), the picture stretched across the quad.</summary>
/// <remarks>
/// Each engine texture gets one GPU texture, uploaded again only when its pixels change; textures that were
/// destroyed or resized, or that no quad drew for <see cref="UnusedFrames"/> frames (replaced on their material
/// and left alone), are unloaded, and the cache lets go of them. <see cref="UnloadAll"/> releases everything before the window closes.
/// Window thread only, inside <c>BeginMode3D</c>.
/// </remarks>
internal static class TexturedQuadDrawer
{
    // A texture replaced on its material without being destroyed would otherwise stay here, GPU copy and CPU
    // pixels, for as long as the window is open.
    private const int UnusedFrames = 120;

    private static readonly Dictionary<Texture, Uploaded> Textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws the renderer's quad with its texture; false when the material has no texture to draw.</summary>
    public static bool TryDraw(MeshRenderer renderer)
    {
        var material = renderer.sharedMaterial;
        if (material?.mainTexture is not { IsDestroyed: false } texture || !TryUpload(texture, out var gpu))
        {
            return false;
        }
        var scale = material.mainTextureScale;
        var tint = RaylibSpace.ToRaylib(material.color);

        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(RaylibSpace.ToRaylib(renderer.transform.localToWorldMatrix));
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // NOTE: engine pictures are stored bottom row first and uploaded as they are, so t = 0 is the bottom
        // row and v runs up the quad with y. The quad faces the engine's -z, which the z mirror makes raylib's
        // +z: these corners wind counter-clockwise seen from there, as the untextured quad does.
        Corner(-0.5f, -0.5f, scale);
        Corner(0.5f, -0.5f, scale);
        Corner(0.5f, 0.5f, scale);
        Corner(-0.5f, 0.5f, scale);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        return true;
    }

    /// <summary>True while <paramref name="texture"/> has a GPU copy here.</summary>
    internal static bool Holds(Texture texture) => Textures.ContainsKey(texture);

    /// <summary>Unloads every GPU texture; call before the window closes.</summary>
    /// <param name="windowGone">The window was lost: its textures are only forgotten, with no GL call.</param>
    public static void UnloadAll(bool windowGone = false)
    {
        if (!windowGone)
        {
            foreach (var uploaded in Textures.Values)
            {
                UnloadTexture(uploaded.Gpu);
            }
        }
        Textures.Clear();
    }

    private static void Corner(float x, float y, Vector2 scale)
    {
        Rlgl.TexCoord2f(0.5f + x * scale.x, 0.5f + y * scale.y);
        Rlgl.Vertex3f(x, y, 0f);
    }

    private static bool TryUpload(Texture texture, out RlTexture gpu)
    {
        PruneDestroyed();
        // A camera's picture drawn on the GPU is drawn from there: no read-back and no upload.
        if (texture is RenderTexture drawn && RenderTargets.TryGetDrawn(drawn, out gpu))
        {
            return true;
        }

        var (image, version) = texture switch
        {
            RenderTexture rt => (rt.Image, rt.UpdateCount),
            Texture2D t2 => (t2.Image, t2.UpdateCount),
            _ => (null, 0),
        };
        gpu = default;
        if (image is null || image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }
        if (Textures.TryGetValue(texture, out var uploaded) && (uploaded.Gpu.Width != image.Width || uploaded.Gpu.Height != image.Height))
        {
            UnloadTexture(uploaded.Gpu);
            Textures.Remove(texture);
            uploaded = null;
        }
        if (uploaded is null)
        {
            var blank = GenImageColor(image.Width, image.Height, Raylib_cs.Color.Blank);
            uploaded = new Uploaded(LoadTextureFromImage(blank), -1);
            UnloadImage(blank);
            Textures[texture] = uploaded;
        }
        if (uploaded.Version != version)
        {
            UpdateTexture(uploaded.Gpu, image.Rgba);
            uploaded.Version = version;
        }
        uploaded.LastDrawnFrame = Time.frameCount;
        gpu = uploaded.Gpu;
        return true;
    }

    private static void PruneDestroyed()
    {
        List<Texture>? gone = null;
        foreach (var (texture, uploaded) in Textures)
        {
            if (texture.IsDestroyed || Time.frameCount - uploaded.LastDrawnFrame > UnusedFrames)
            {
                (gone ??= new()).Add(texture);
            }
        }
        foreach (var texture in gone ?? [])
        {
            UnloadTexture(Textures[texture].Gpu);
            Textures.Remove(texture);
        }
    }

    private sealed class Uploaded(RlTexture gpu, int version)
    {
        public RlTexture Gpu { get; } = gpu;

        public uint Id => Gpu.Id;

        public int Version { get; set; } = version;

        public int LastDrawnFrame { get; set; } = Time.frameCount;
    }
}

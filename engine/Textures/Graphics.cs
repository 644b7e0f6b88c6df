namespace Kelvo.Engine;

/// <summary>Copies between textures, and meshes drawn for one frame without a renderer.</summary>
/// <remarks>Main thread only.</remarks>
public static class Graphics
{
    private static readonly List<InstancedMeshDraw> s_frameDraws = [];
    private static int s_drawFrame = -1;

    /// <summary>
    /// Draws <paramref name="mesh"/> in <paramref name="material"/> once per matrix, in this frame only: the window
    /// shows it when it draws the frame, and a later frame shows it only if it is asked again.
    /// </summary>
    /// <param name="mesh">The mesh; a primitive or one with its own triangles.</param>
    /// <param name="submeshIndex">The submesh; our meshes have one, so only 0 draws.</param>
    /// <param name="material">Its material (the colour is what the window uses).</param>
    /// <param name="matrices">One local-to-world matrix per instance; copied.</param>
    /// <param name="layer">The layer whose cameras see it.</param>
    /// <exception cref="ArgumentNullException">A missing mesh, material or matrix list.</exception>
    public static void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, IReadOnlyList<Matrix4x4> matrices, int layer)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (submeshIndex != 0 || matrices.Count == 0)
        {
            return;
        }
        DropEarlierFrames();
        s_frameDraws.Add(new InstancedMeshDraw(mesh, material, [.. matrices], layer));
    }

    /// <summary>The draws asked for in the current frame, in the order they were asked.</summary>
    internal static IReadOnlyList<InstancedMeshDraw> FrameDraws
    {
        get
        {
            DropEarlierFrames();
            return s_frameDraws;
        }
    }

    // The list holds one frame's draws: the first request (or read) of a new frame forgets the last one's.
    private static void DropEarlierFrames()
    {
        if (s_drawFrame != Time.frameCount)
        {
            s_frameDraws.Clear();
            s_drawFrame = Time.frameCount;
        }
    }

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

/// <summary>One instanced draw of a frame.</summary>
internal sealed record InstancedMeshDraw(Mesh Mesh, Material Material, Matrix4x4[] Matrices, int Layer);

using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>Copies between textures, and meshes drawn for one frame without a renderer.</summary>
/// <remarks>Main thread only.</remarks>
public static class Graphics
{
    // One frame's draws. Entries and their matrix buffers are kept from frame to frame and refilled, so a caller
    // that asks for the same draws every frame allocates nothing once the buffers have grown.
    private static readonly List<InstancedMeshDraw> s_frameDraws = [];
    private static int s_frameDrawCount;
    private static int s_drawFrame = -1;

    /// <summary>
    /// Draws <paramref name="mesh"/> in <paramref name="material"/> once per matrix, in this frame only: the window
    /// shows it when it draws the frame, and a later frame shows it only if it is asked again.
    /// </summary>
    /// <param name="mesh">The mesh; a primitive or one with its own triangles.</param>
    /// <param name="submeshIndex">The submesh; our meshes have one, so only 0 draws.</param>
    /// <param name="material">Its material (the colour is what the window uses).</param>
    /// <param name="matrices">One local-to-world matrix per instance; copied, so the caller may refill it at once.</param>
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
        if (s_frameDrawCount == s_frameDraws.Count)
        {
            s_frameDraws.Add(new InstancedMeshDraw());
        }
        s_frameDraws[s_frameDrawCount++].Fill(mesh, material, matrices, layer);
    }

    /// <summary>The draws asked for in the current frame, in the order they were asked.</summary>
    /// <remarks>Valid until the next request; the entries are reused by later frames.</remarks>
    internal static ReadOnlySpan<InstancedMeshDraw> FrameDraws
    {
        get
        {
            DropEarlierFrames();
            return CollectionsMarshal.AsSpan(s_frameDraws)[..s_frameDrawCount];
        }
    }

    /// <summary>Forgets the draws asked for so far (engine reset between tests, whose frame counts start again).</summary>
    internal static void ResetState()
    {
        s_drawFrame = -1;
        DropEarlierFrames();
    }

    // The list holds one frame's draws: the first request (or read) of a new frame forgets the last one's.
    private static void DropEarlierFrames()
    {
        if (s_drawFrame != Time.frameCount)
        {
            for (var i = 0; i < s_frameDrawCount; i++)
            {
                s_frameDraws[i].Release();
            }
            s_frameDrawCount = 0;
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

/// <summary>One instanced draw of a frame: a mesh in a material at the first <see cref="Count"/> matrices of <see cref="Matrices"/>.</summary>
internal sealed class InstancedMeshDraw
{
    private Matrix4x4[] _matrices = [];

    public Mesh Mesh { get; private set; } = null!;

    public Material Material { get; private set; } = null!;

    public int Layer { get; private set; }

    public int Count { get; private set; }

    /// <summary>This draw's instances; the buffer is reused, so read it within the frame.</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => _matrices.AsSpan(0, Count);

    /// <summary>Takes the draw's mesh, material and layer and copies the matrices into this entry's own buffer.</summary>
    public void Fill(Mesh mesh, Material material, IReadOnlyList<Matrix4x4> matrices, int layer)
    {
        Mesh = mesh;
        Material = material;
        Layer = layer;
        Count = matrices.Count;
        if (_matrices.Length < Count)
        {
            _matrices = new Matrix4x4[Math.Max(Count, _matrices.Length * 2)];
        }
        switch (matrices)
        {
            case Matrix4x4[] array:
                array.AsSpan().CopyTo(_matrices);
                break;
            case List<Matrix4x4> list:
                CollectionsMarshal.AsSpan(list).CopyTo(_matrices);
                break;
            default:
                for (var i = 0; i < Count; i++)
                {
                    _matrices[i] = matrices[i];
                }
                break;
        }
    }

    /// <summary>Lets go of the mesh and material once the frame is over; the buffer stays for the next frame.</summary>
    public void Release()
    {
        Mesh = null!;
        Material = null!;
        Count = 0;
    }
}

using System.Globalization;

namespace Kelvo.Engine;

/// <summary>A render target: cameras draw into it, <see cref="Graphics.Blit"/> copies into it and <see cref="Texture2D.ReadPixels"/> reads from it.</summary>
/// <remarks>
/// Its pixels live on the CPU (8-bit RGBA, bottom row first). Headless, a camera render clears it to the
/// camera's background colour; the window backend draws the scene with raylib and keeps the picture on the GPU,
/// where the window draws it from, reading it back into the CPU pixels only when something reads them.
/// Temporary targets come from a small pool keyed by size and depth. Main thread only.
/// </remarks>
public sealed class RenderTexture : Texture
{
    // Enough for a few streams of different sizes; beyond it released targets are simply dropped.
    private const int MaxPooled = 8;

    private static readonly List<RenderTexture> Pool = new();
    private static RenderTexture? _active;

    private readonly PixelImage _image;
    private bool _created;

    // Set while the newest picture is one the backend drew and has not yet read back.
    private Action<RenderTexture>? _readBack;

    /// <summary>Creates a <paramref name="width"/> x <paramref name="height"/> target with a depth buffer of <paramref name="depth"/> bits (0, 16, 24 or 32).</summary>
    /// <exception cref="ArgumentException">A size that is not positive.</exception>
    public RenderTexture(int width, int height, int depth = 24)
    {
        _image = new PixelImage(width, height);
        this.depth = depth;
        name = string.Empty;
    }

    /// <inheritdoc />
    public override int width => _image.Width;

    /// <inheritdoc />
    public override int height => _image.Height;

    /// <summary>Bits of the depth buffer.</summary>
    public int depth { get; }

    /// <summary>The target <see cref="Texture2D.ReadPixels"/> reads from; null means the screen.</summary>
    /// <remarks>A destroyed target reads as null.</remarks>
    public static RenderTexture? active
    {
        get => _active is { IsDestroyed: false } ? _active : null;
        set => _active = value;
    }

    /// <summary>Counts renders and blits into this target, so a backend knows when its copy is stale.</summary>
    internal int UpdateCount { get; private set; }

    internal bool IsTemporary { get; private set; }

    internal bool IsInPool { get; private set; }

    /// <summary>The CPU pixels, read back first when the newest picture was drawn on the GPU.</summary>
    internal PixelImage Image
    {
        get
        {
            if (_readBack is { } readBack)
            {
                _readBack = null;
                readBack(this);
            }

            return _image;
        }
    }

    /// <summary>True while the newest picture is one drawn by the backend and not read back yet.</summary>
    internal bool HoldsGpuPicture => _readBack is not null;

    /// <summary>Makes sure the target exists; it always does once constructed.</summary>
    public bool Create()
    {
        _created = true;
        return true;
    }

    /// <summary>Whether <see cref="Create"/> ran or something was drawn into the target.</summary>
    public bool IsCreated() => _created;

    /// <summary>Forgets the contents (they become transparent black).</summary>
    public void Release()
    {
        _readBack = null;
        _image.Fill(default);
        _created = false;
    }

    /// <summary>A target of that size and depth from the pool, or a new one.</summary>
    /// <remarks>Give it back with <see cref="ReleaseTemporary"/>; its contents are undefined until drawn.</remarks>
    /// <exception cref="ArgumentException">A size that is not positive.</exception>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0)
    {
        for (var i = 0; i < Pool.Count; i++)
        {
            var pooled = Pool[i];
            if (!pooled.IsDestroyed && pooled.width == width && pooled.height == height && pooled.depth == depthBuffer)
            {
                Pool.RemoveAt(i);
                pooled.IsInPool = false;
                return pooled;
            }
        }

        var rt = new RenderTexture(width, height, depthBuffer) { IsTemporary = true };
        rt.name = "TempBuffer " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        return rt;
    }

    /// <summary>Gives a target from <see cref="GetTemporary"/> back to the pool.</summary>
    /// <remarks>Null is ignored; a target that is not temporary, or already released, gets a warning and is left alone.</remarks>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is null)
        {
            return;
        }

        if (!temp.IsTemporary || temp.IsInPool)
        {
            EngineLog.Warning("RenderTexture.ReleaseTemporary ignored a target that is not a held temporary one [" + temp.name + "]");
            return;
        }

        if (ReferenceEquals(_active, temp))
        {
            // A pooled target may be handed to someone else; reading it through active would see their pixels.
            _active = null;
        }

        temp.IsInPool = true;
        if (temp.IsDestroyed)
        {
            return;
        }

        Pool.Add(temp);
        if (Pool.Count > MaxPooled)
        {
            var oldest = Pool[0];
            Pool.RemoveAt(0);
            DestroyImmediate(oldest);
        }
    }

    /// <summary>Clears the target to a colour, as a camera render does.</summary>
    internal void Clear(Color color)
    {
        _image.Fill(color);
        MarkDrawn();
    }

    /// <summary>Takes pixels drawn elsewhere (top row first, as read back from the GPU after its flip).</summary>
    internal void SetPixelsTopFirst(byte[] rgba)
    {
        _image.CopyFrom(width, height, rgba, flip: true);
        MarkDrawn();
    }

    /// <summary>
    /// A picture was drawn into the backend's copy of the target: <paramref name="readBack"/> fills the CPU pixels
    /// (through <see cref="TakeReadBack"/>) the first time something reads them.
    /// </summary>
    internal void MarkDrawnElsewhere(Action<RenderTexture> readBack)
    {
        MarkDrawn();
        _readBack = readBack;
    }

    /// <summary>The backend's picture, bottom row first, as the pixels of the newest drawing (not a new one).</summary>
    internal void TakeReadBack(ReadOnlySpan<byte> rgba) => _image.CopyFrom(width, height, rgba, flip: false);

    internal void MarkDrawn()
    {
        // Whatever drew on the CPU replaced the backend's picture.
        _readBack = null;
        _created = true;
        UpdateCount++;
    }

    /// <summary>Empties the pool and forgets the active target (engine reset between tests).</summary>
    internal static void ResetState()
    {
        Pool.Clear();
        _active = null;
    }
}

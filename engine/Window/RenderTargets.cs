namespace Kelvo.Engine.Window;

/// <summary>
/// Connects the engine's render targets to the window: <see cref="Camera.Render"/> into a camera's
/// <see cref="Camera.targetTexture"/> draws the scene with raylib into a GPU texture of that target's own, which the
/// window then draws from directly; its pixels are read back only when something reads the target's CPU pixels
/// (an encoder, a blit, <see cref="Texture2D.ReadPixels"/>). <see cref="Texture2D.ReadPixels"/> with no active target
/// reads the window.
/// </summary>
/// <remarks>
/// One offscreen raylib target is kept per engine target and reused, and let go when the engine target is destroyed
/// or resized; disposing the handle from <see cref="Install"/> unloads them and puts the engine back to its headless
/// behaviour. Window thread only.
/// </remarks>
public sealed class RenderTargets : IDisposable
{
    private static RenderTargets? s_installed;

    private readonly WindowHost _host;
    private readonly Dictionary<RenderTexture, Drawn> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _gone = new();
    private readonly Action<RenderTexture> _readBack;
    private bool _disposed;

    private RenderTargets(WindowHost host)
    {
        _host = host;
        _readBack = ReadBack;
    }

    /// <summary>
    /// The GPU texture holding <paramref name="texture"/>'s newest picture, when a camera drew it there and nothing
    /// has drawn into the target on the CPU since; it keeps GL's bottom-row-first order, as the engine's pixels do.
    /// </summary>
    internal static bool TryGetDrawn(RenderTexture texture, out Raylib_cs.Texture2D gpu)
    {
        gpu = default;
        if (s_installed is not { _disposed: false } installed || !installed._host.IsOpen
            || !installed._targets.TryGetValue(texture, out var drawn) || drawn.Version != texture.UpdateCount)
        {
            return false;
        }

        gpu = drawn.Target.Texture;
        return true;
    }

    /// <summary>Installs the window's render path; call on the window thread after <see cref="WindowHost.Open"/>.</summary>
    /// <exception cref="InvalidOperationException">Another installation is still in place, or this is not the window thread.</exception>
    public static RenderTargets Install(WindowHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.CheckWindowThread();
        if (s_installed is not null)
        {
            throw new InvalidOperationException($"{nameof(RenderTargets)} is already installed; dispose it first.");
        }

        var installed = new RenderTargets(host);
        Camera.RenderHook = installed.Render;
        Texture2D.ScreenReader = installed.ReadScreen;
        s_installed = installed;
        return installed;
    }

    /// <summary>Unloads the offscreen targets and removes the hooks. Safe to call twice; window thread only.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Pictures still only on the GPU go to the CPU pixels while the GPU copies exist: the targets outlive the window.
        foreach (var texture in _targets.Keys)
        {
            if (!texture.IsDestroyed && texture.HoldsGpuPicture)
            {
                _ = texture.Image;
            }
        }

        _disposed = true;
        if (ReferenceEquals(s_installed, this))
        {
            s_installed = null;
            Camera.RenderHook = null;
            Texture2D.ScreenReader = null;
        }

        foreach (var drawn in _targets.Values)
        {
            drawn.Target.Dispose();
        }

        _targets.Clear();
    }

    private void Render(Camera camera)
    {
        // A camera without a target draws to the screen, which the host already does every frame. A lost window
        // draws nothing more: the target keeps its last picture.
        if (camera.targetTexture is not { IsDestroyed: false } texture || !_host.IsOpen || _host.Lost)
        {
            return;
        }

        ForgetDestroyed();
        if (_targets.TryGetValue(texture, out var drawn) && (drawn.Target.Width != texture.width || drawn.Target.Height != texture.height))
        {
            drawn.Target.Dispose();
            _targets.Remove(texture);
            drawn = null;
        }

        if (drawn is null)
        {
            drawn = new Drawn(new OffscreenTarget(_host, texture.width, texture.height));
            _targets[texture] = drawn;
        }

        try
        {
            drawn.Target.Render(camera);
        }
        catch (WindowGoneException)
        {
            // Lost during this draw, which stopped there.
            return;
        }

        texture.MarkDrawnElsewhere(_readBack);
        drawn.Version = texture.UpdateCount;
    }

    // Something reads the CPU pixels of a target whose newest picture is on the GPU.
    private void ReadBack(RenderTexture texture)
    {
        if (!_disposed && _host.IsOpen && !_host.Lost && _targets.TryGetValue(texture, out var drawn)
            && drawn.Target.Width == texture.width && drawn.Target.Height == texture.height)
        {
            // NOTE: GL's rows run bottom-up, as the engine's textures do, so they are copied as they are.
            drawn.Target.ReadBackInto(texture);
        }
    }

    private void ForgetDestroyed()
    {
        foreach (var texture in _targets.Keys)
        {
            if (texture.IsDestroyed)
            {
                _gone.Add(texture);
            }
        }

        foreach (var texture in _gone)
        {
            _targets[texture].Target.Dispose();
            _targets.Remove(texture);
        }

        _gone.Clear();
    }

    private sealed class Drawn(OffscreenTarget target)
    {
        public OffscreenTarget Target { get; } = target;

        // The engine target's update count when the camera last drew into it.
        public int Version { get; set; } = -1;
    }

    private PixelImage? ReadScreen()
    {
        if (!_host.IsOpen || _host.Lost)
        {
            return null;
        }

        var screen = _host.CaptureScreen();
        var image = new PixelImage(screen.Width, screen.Height);

        // NOTE: the capture is top row first; engine images are bottom row first.
        image.Replace(screen.Width, screen.Height, PixelImage.FlipRows(screen.Rgba, screen.Width, screen.Height));
        return image;
    }
}

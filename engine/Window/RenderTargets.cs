namespace Kelvo.Engine.Window;

/// <summary>
/// Connects the engine's render targets to the window: <see cref="Camera.Render"/> into a camera's
/// <see cref="Camera.targetTexture"/> draws the scene with raylib and copies the pixels back, and
/// <see cref="Texture2D.ReadPixels"/> with no active target reads the window.
/// </summary>
/// <remarks>
/// One offscreen raylib target is kept per picture size and reused; disposing the handle from
/// <see cref="Install"/> unloads them and puts the engine back to its headless behaviour. Window thread only.
/// </remarks>
public sealed class RenderTargets : IDisposable
{
    private static RenderTargets? s_installed;

    private readonly WindowHost _host;
    private readonly Dictionary<(int Width, int Height), OffscreenTarget> _targets = new();
    private bool _disposed;

    private RenderTargets(WindowHost host) => _host = host;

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

        _disposed = true;
        if (ReferenceEquals(s_installed, this))
        {
            s_installed = null;
            Camera.RenderHook = null;
            Texture2D.ScreenReader = null;
        }

        foreach (var target in _targets.Values)
        {
            target.Dispose();
        }

        _targets.Clear();
    }

    private void Render(Camera camera)
    {
        // A camera without a target draws to the screen, which the host already does every frame.
        if (camera.targetTexture is not { IsDestroyed: false } texture || !_host.IsOpen)
        {
            return;
        }

        var key = (texture.width, texture.height);
        if (!_targets.TryGetValue(key, out var target))
        {
            target = new OffscreenTarget(_host, texture.width, texture.height);
            _targets[key] = target;
        }

        target.Render(camera);

        // NOTE: GL's rows run bottom-up, as the engine's textures do, so they are copied as they are.
        target.CopyInto(texture);
    }

    private PixelImage? ReadScreen()
    {
        if (!_host.IsOpen)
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

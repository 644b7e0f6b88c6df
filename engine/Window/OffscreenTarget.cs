using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Kelvo.Engine.Window;

/// <summary>
/// A render texture that a camera can be drawn into and read back from, without touching the window.
/// </summary>
/// <remarks>
/// Needs the open <see cref="WindowHost"/> (its GL context) and, like every raylib call, its thread.
/// The target owns its texture and unloads it in <see cref="Dispose"/>; dispose it before the host.
/// </remarks>
public sealed class OffscreenTarget : IDisposable
{
    private readonly WindowHost _host;
    private RenderTexture2D _texture;
    private bool _disposed;

    /// <summary>Creates a <paramref name="width"/> by <paramref name="height"/> target.</summary>
    /// <exception cref="InvalidOperationException">The host is closed, or this is not its thread, or raylib could not create the texture.</exception>
    public OffscreenTarget(WindowHost host, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        host.CheckWindowThread();
        _host = host;
        _texture = LoadRenderTexture(width, height);
        if (!IsRenderTextureValid(_texture))
        {
            throw new InvalidOperationException($"raylib could not create a {width} by {height} render texture.");
        }
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Clears the target and draws the scene as <paramref name="camera"/> sees it.</summary>
    /// <remarks>Window thread only. May be called inside or outside the host's frame.</remarks>
    /// <exception cref="InvalidOperationException">The window is gone (<see cref="WindowHost.Lost"/>); the draw stopped where it found out.</exception>
    public void Render(Camera? camera)
    {
        CheckUsable();
        BeginTextureMode(_texture);
        SceneDrawer.Draw(camera, Width, Height);
        EndTextureMode();
    }

    /// <summary>Reads the target's pixels back, top row first.</summary>
    public PixelBuffer ReadPixels()
    {
        CheckUsable();
        var image = LoadImageFromTexture(_texture.Texture);
        try
        {
            // NOTE: GL textures store the bottom row first; flip so row 0 is the top of the picture.
            ImageFlipVertical(ref image);
            return ImageReadback.ToPixelBuffer(ref image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>The GPU texture the target draws into, for drawing it as it is.</summary>
    internal Raylib_cs.Texture2D Texture => _texture.Texture;

    /// <summary>Copies the target's pixels straight into <paramref name="texture"/>'s CPU pixels, which keep GL's bottom-row-first order too.</summary>
    /// <remarks>No row flip and no managed frame-sized array.</remarks>
    internal unsafe void ReadBackInto(RenderTexture texture)
    {
        CheckUsable();
        var image = LoadImageFromTexture(_texture.Texture);
        try
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            texture.TakeReadBack(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Writes the target's pixels as a PNG file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">raylib could not write the file.</exception>
    public void SavePng(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CheckUsable();
        var image = LoadImageFromTexture(_texture.Texture);
        try
        {
            // NOTE: same bottom-up storage as in ReadPixels.
            ImageFlipVertical(ref image);
            ImageReadback.ExportPng(image, path);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Unloads the render texture. Safe to call twice; window thread only.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Once the host has closed the window, its context took the texture with it; a lost one takes no GL call.
        if (_host.IsOpen && !_host.Lost)
        {
            _host.CheckWindowThread();
            UnloadRenderTexture(_texture);
        }
        _texture = default;
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _host.CheckWindowThread();
        X11Errors.ThrowIfLost();
    }
}

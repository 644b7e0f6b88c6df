using System.Collections;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>Copies what the camera on its object renders into a texture: off-screen every frame, or by grabbing the screen after rendering.</summary>
/// <remarks>
/// Added at run time by the desktop adapter while holograms are streamed. The engine has no
/// post-render callback, so the screen grab runs at the end of each frame, after rendering would have
/// happened. The texture and render target are reused while their size holds. Main thread only.
/// </remarks>
public sealed class ScreenCapture : Behaviour
{
    private const int DepthBits = 24;

    private RenderTexture? _rt;
    private Texture2D? _texture;
    private Camera? _camera;

    /// <summary>Capture width in pixels; 0 means the screen's width, filled in when the component starts.</summary>
    public int Width;

    /// <summary>Capture height in pixels; 0 means the screen's height, filled in when the component starts.</summary>
    public int Height;

    /// <summary>True renders the camera off-screen every frame; false grabs the screen after rendering.</summary>
    public bool CaptureOnUpdate;

    /// <summary>The captured image, or null before the first capture.</summary>
    public Texture2D? Texture => _texture;

    /// <remarks>Runs before the first <c>Update</c>: takes the camera of its own object and fills a zero size from the screen.</remarks>
    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (Width == 0)
        {
            Width = Screen.width;
        }

        if (Height == 0)
        {
            Height = Screen.height;
        }

        StartCoroutine(GrabAtEndOfFrame());
    }

    /// <remarks>Runs every frame; renders the camera off-screen when <see cref="CaptureOnUpdate"/> is on.</remarks>
    protected override void Update()
    {
        if (!CaptureOnUpdate || _camera is null || _camera.IsDestroyed || Width < 1 || Height < 1)
        {
            return;
        }

        if (_texture is null || _texture.IsDestroyed || _texture.width != Width || _texture.height != Height)
        {
            ReleaseImages();
            _texture = new Texture2D(Width, Height) { name = "ScreenCapture" };
            _rt = RenderTexture.GetTemporary(Width, Height, DepthBits);
        }

        // Put back whatever the camera and the active target were, not just "the screen": a camera that
        // renders into a texture of its own must keep doing so.
        var previousTarget = _camera.targetTexture;
        var previousActive = RenderTexture.active;
        try
        {
            _camera.targetTexture = _rt;
            RenderTexture.active = _rt;
            _camera.Render();
            _texture.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
            _texture.Apply();
        }
        finally
        {
            RenderTexture.active = previousActive;
            _camera.targetTexture = previousTarget;
        }
    }

    /// <remarks>Runs when the component or its object is destroyed: lets go of the texture and the render target.</remarks>
    protected override void OnDestroy()
    {
        CaptureOnUpdate = false;
        StopAllCoroutines();
        ReleaseImages();
    }

    private IEnumerator GrabAtEndOfFrame()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            yield return endOfFrame;
            GrabScreen();
        }
    }

    private void GrabScreen()
    {
        if (CaptureOnUpdate)
        {
            return;
        }

        var width = Screen.width;
        var height = Screen.height;
        if (_texture is null || _texture.IsDestroyed || _texture.width != width || _texture.height != height)
        {
            if (_texture is { IsDestroyed: false })
            {
                Destroy(_texture);
            }

            _texture = new Texture2D(width, height) { name = "ScreenCapture" };
        }

        var previousActive = RenderTexture.active;
        RenderTexture.active = null;
        _texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        _texture.Apply();
        RenderTexture.active = previousActive;
    }

    private void ReleaseImages()
    {
        if (_texture is { IsDestroyed: false })
        {
            Destroy(_texture);
        }

        _texture = null;
        RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
    }
}

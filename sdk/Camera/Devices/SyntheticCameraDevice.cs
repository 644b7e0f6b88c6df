using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>A camera that shows a fixed test pattern of colour bars at the preview size it is asked for.</summary>
/// <remarks>
/// Stands in for a webcam on machines without one. Its start completes at once, on the calling (main)
/// thread, because the texture is made there. Exposure and focus are stored only. Main thread only.
/// </remarks>
public sealed class SyntheticCameraDevice : ICameraDevice
{
    /// <summary>Frame rate answered while none is asked for.</summary>
    public const float DefaultFrameRate = 30f;

    private static readonly Color32[] Bars =
    [
        new(255, 255, 255, 255), new(255, 255, 0, 255), new(0, 255, 255, 255), new(0, 255, 0, 255),
        new(255, 0, 255, 255), new(255, 0, 0, 255), new(0, 0, 255, 255), new(0, 0, 0, 255),
    ];

    private int _width = CameraAdapter.DefaultPreviewWidth;
    private int _height = CameraAdapter.DefaultPreviewHeight;
    private float _requestedRate = DefaultFrameRate;

    /// <inheritdoc />
    public string Name => "Synthetic test pattern";

    /// <inheritdoc />
    public float FrameRate { get; private set; }

    /// <inheritdoc />
    public (float Min, float Max) ExposureRange => (-2f, 2f);

    /// <inheritdoc />
    public float ExposureBias { get; set; }

    /// <inheritdoc />
    public bool ExposureLock { get; set; }

    /// <inheritdoc />
    public bool FocusLock { get; set; }

    /// <summary>Whether the device is running.</summary>
    public bool IsRunning { get; private set; }

    /// <inheritdoc />
    /// <remarks>A size below 1 would make no texture: such a request keeps the previous size.</remarks>
    public void SetPreview(int width, int height, float frameRate)
    {
        if (width >= 1 && height >= 1)
        {
            _width = width;
            _height = height;
        }

        _requestedRate = frameRate > 0 ? frameRate : DefaultFrameRate;
    }

    /// <inheritdoc />
    public Task<Texture2D> StartRunning()
    {
        IsRunning = true;
        FrameRate = _requestedRate;
        return Task.FromResult(MakePattern(_width, _height));
    }

    /// <inheritdoc />
    public void StopRunning() => IsRunning = false;

    /// <summary>Vertical colour bars, the classic pattern: a resampled or cropped frame still shows where it came from.</summary>
    internal static Texture2D MakePattern(int width, int height)
    {
        var pixels = new Color32[width * height];
        for (var x = 0; x < width; x++)
        {
            var color = Bars[x * Bars.Length / width];
            for (var y = 0; y < height; y++)
            {
                pixels[(y * width) + x] = color;
            }
        }

        var texture = new Texture2D(width, height) { name = "SyntheticCameraPreview" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}

using FlashCap;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>A real camera (V4L2 on Linux) reached through the FlashCap capture library.</summary>
/// <remarks>
/// Images arrive on the library's capture thread; the newest one is kept and copied into the preview
/// texture on the main thread through the dispatcher, at most one copy waiting at a time, so a fast
/// camera never floods the main thread. The library offers no exposure or focus controls: those
/// settings are stored only. Start, stop and the settings run on the main thread.
/// </remarks>
internal sealed class FlashCapCameraDevice : ICameraDevice
{
    private readonly CaptureDeviceDescriptor _descriptor;
    private readonly object _gate = new();
    private int _width = CameraAdapter.DefaultPreviewWidth;
    private int _height = CameraAdapter.DefaultPreviewHeight;
    private float _requestedRate = SyntheticCameraDevice.DefaultFrameRate;
    private CaptureDevice? _device;
    private TaskCompletionSource<Texture2D>? _starting;
    private Texture2D? _texture;
    private byte[]? _latest;
    private int _uploadPending;
    private int _generation;

    private FlashCapCameraDevice(CaptureDeviceDescriptor descriptor)
    {
        _descriptor = descriptor;
    }

    /// <inheritdoc />
    public string Name => _descriptor.Name;

    /// <inheritdoc />
    public float FrameRate { get; private set; }

    /// <inheritdoc />
    public (float Min, float Max) ExposureRange => (0f, 0f);

    /// <inheritdoc />
    public float ExposureBias { get; set; }

    /// <inheritdoc />
    public bool ExposureLock { get; set; }

    /// <inheritdoc />
    public bool FocusLock { get; set; }

    /// <summary>The first capture device that offers a format the library can decode, or null when there is none.</summary>
    /// <remarks>A machine without video devices, or without the capture back end, answers null instead of failing.</remarks>
    public static FlashCapCameraDevice? TryOpenFirst()
    {
        try
        {
            var descriptor = new CaptureDevices().EnumerateDescriptors()
                .FirstOrDefault(static d => d.Characteristics.Any(static c => c.PixelFormat != PixelFormats.Unknown));
            return descriptor is null ? null : new FlashCapCameraDevice(descriptor);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CameraLog.Sink.Warning("FlashCapCameraDevice: camera devices could not be listed. Error: " + e.Message);
            return null;
        }
    }

    /// <inheritdoc />
    public void SetPreview(int width, int height, float frameRate)
    {
        _width = width;
        _height = height;
        _requestedRate = frameRate > 0 ? frameRate : SyntheticCameraDevice.DefaultFrameRate;
    }

    /// <inheritdoc />
    public Task<Texture2D> StartRunning()
    {
        StopRunning();
        var characteristics = ChooseCharacteristics();
        FrameRate = (float)(double)characteristics.FramesPerSecond;
        var starting = new TaskCompletionSource<Texture2D>(TaskCreationOptions.RunContinuationsAsynchronously);
        int generation;
        lock (_gate)
        {
            _starting = starting;
            generation = ++_generation;
        }

        _ = OpenAndStartAsync(characteristics, generation, starting);
        return starting.Task;
    }

    /// <inheritdoc />
    public void StopRunning()
    {
        CaptureDevice? device;
        lock (_gate)
        {
            // A later generation makes every image of the stopped one stale.
            _generation++;
            device = _device;
            _device = null;
            _starting = null;
        }

        if (device is not null)
        {
            _ = StopAndDisposeAsync(device);
        }
    }

    private VideoCharacteristics ChooseCharacteristics()
    {
        // Nearest size first, then nearest rate: the adapter scales whatever arrives.
        return _descriptor.Characteristics
            .Where(static c => c.PixelFormat != PixelFormats.Unknown)
            .OrderBy(c => Math.Abs((c.Width * c.Height) - (_width * _height)))
            .ThenBy(c => Math.Abs((double)c.FramesPerSecond - _requestedRate))
            .First();
    }

    private async Task OpenAndStartAsync(VideoCharacteristics characteristics, int generation, TaskCompletionSource<Texture2D> starting)
    {
        try
        {
            var device = await _descriptor.OpenAsync(characteristics, scope => OnImage(scope, generation)).ConfigureAwait(false);
            var current = false;
            lock (_gate)
            {
                if (_generation == generation)
                {
                    _device = device;
                    current = true;
                }
            }

            if (current)
            {
                await device.StartAsync().ConfigureAwait(false);
            }
            else
            {
                await StopAndDisposeAsync(device).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The stream stays open without a preview, as with a start that never finishes.
            CameraLog.Sink.Error("FlashCapCameraDevice: Failed in StartRunning. Error: " + e.Message);
            starting.TrySetException(e);
        }
    }

    private void OnImage(PixelBufferScope scope, int generation)
    {
        if (Volatile.Read(ref _generation) != generation)
        {
            return;
        }

        Volatile.Write(ref _latest, scope.Buffer.ExtractImage());
        if (Interlocked.Exchange(ref _uploadPending, 1) == 0)
        {
            _ = VornaThread.Invoke(() => Upload(generation));
        }
    }

    // Main thread.
    private void Upload(int generation)
    {
        Interlocked.Exchange(ref _uploadPending, 0);
        var image = Interlocked.Exchange(ref _latest, null);
        if (image is null || Volatile.Read(ref _generation) != generation)
        {
            return;
        }

        var texture = _texture is { IsDestroyed: false } t ? t : new Texture2D(2, 2) { name = "CameraPreview" };
        if (!BitmapDecoder.TryLoad(image, texture) && !texture.LoadImage(image))
        {
            return;
        }

        texture.Apply();
        _texture = texture;
        TaskCompletionSource<Texture2D>? starting;
        lock (_gate)
        {
            starting = _generation == generation ? _starting : null;
        }

        starting?.TrySetResult(texture);
    }

    private static async Task StopAndDisposeAsync(CaptureDevice device)
    {
        try
        {
            await device.StopAsync().ConfigureAwait(false);
            await device.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CameraLog.Sink.Warning("FlashCapCameraDevice: the camera did not stop cleanly. Error: " + e.Message);
        }
    }
}

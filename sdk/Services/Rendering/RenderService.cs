using System.Collections.Concurrent;
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Renders the scene as vision-server cameras see it: one <see cref="CameraRenderer"/> per render key,
/// each over its camera's live picture, handing out JPEG frames through its feed.
/// </summary>
/// <remarks>The service and its map live on the main thread; the servant posts every operation there.</remarks>
public partial class RenderService : Singleton<RenderService>, IRenderService
{
    /// <summary>Default of <see cref="RenderCameraCullingMask"/>: layers 0 to 7.</summary>
    public const int DefaultCullingMask = 255;

    private readonly Dictionary<string, CameraRenderer> _rendererByCamId = new(StringComparer.Ordinal);

    /// <summary>The object cloned for each renderer; it must carry a camera. Null builds a bare camera object instead.</summary>
    public SceneObject? RenderCameraPrefab;

    /// <summary>Logs the pictures a renderer skipped because newer ones arrived; off by default.</summary>
    public bool LogDroppedFrames;

    /// <summary>Layers the render cameras draw; <see cref="DefaultCullingMask"/> by default.</summary>
    public int RenderCameraCullingMask { get; set; } = DefaultCullingMask;

    /// <summary>The render key "{0}@{1}:{2}" of camera id, address and port.</summary>
    public static string GetKey(string cameraId, string address, int port) =>
        string.Format(CultureInfo.InvariantCulture, "{0}@{1}:{2}", cameraId, address, port);

    /// <summary>The live renderers by key (main thread).</summary>
    internal IReadOnlyDictionary<string, CameraRenderer> Renderers => _rendererByCamId;

    /// <summary>
    /// Where a renderer finds the camera-feed client of an endpoint; the running service host by default.
    /// </summary>
    internal Func<string, int, CameraFeedClient?> CameraFeedClientSource { get; set; } =
        static (address, port) => ServiceManager.Server?.GetCameraFeedClient(address, port);

    /// <inheritdoc />
    public BlockingCollection<byte[]> GetFeed(string cameraId, string address, int port) =>
        GetCameraRenderer(cameraId, address, port).RenderFeed;

    /// <inheritdoc />
    public BlockingCollection<byte[]> StartRendering(string cameraId, string address, int port, int width, int height, int frameRate, int jpgQuality)
    {
        var key = GetKey(cameraId, address, port);
        EngineLog.Info(nameof(RenderService) + " initializing rendering for camera: " + key);
        var renderer = GetCameraRenderer(cameraId, address, port);
        EngineLog.Info(nameof(RenderService) + " rendering for camera: " + key + " started successfully!");
        return renderer.RenderFeed;
    }

    /// <inheritdoc />
    public void StopRendering(string cameraId, string address, int port)
    {
        var key = GetKey(cameraId, address, port);
        EngineLog.Info(nameof(RenderService) + " stopping rendering for camera: " + key);
        var renderer = GetCameraRenderer(cameraId, address, port);
        renderer.StopListening();
        Destroy(renderer.sceneObject);
        _rendererByCamId.Remove(key);
        EngineLog.Info(nameof(RenderService) + " rendering for camera: " + key + " stopped successfully!");
    }

    /// <summary>The renderer of the key, made from the template when missing.</summary>
    /// <exception cref="InvalidOperationException">The template carries no camera.</exception>
    internal CameraRenderer GetCameraRenderer(string cameraId, string address, int port)
    {
        var key = GetKey(cameraId, address, port);
        if (_rendererByCamId.TryGetValue(key, out var existing))
        {
            return existing;
        }

        var clone = MakeRenderObject();
        var camera = clone.GetComponent<Camera>();
        if (camera is null)
        {
            Destroy(clone);
            throw new InvalidOperationException(nameof(RenderCameraPrefab) + " has no " + nameof(Camera) + ".");
        }

        clone.name = "CameraRenderer: " + cameraId;
        clone.transform.SetParent(transform, worldPositionStays: true);
        camera.cullingMask = RenderCameraCullingMask;
        var renderer = clone.AddComponent<CameraRenderer>();
        renderer.Service = this;
        renderer.CameraId = cameraId;
        renderer.Address = address;
        renderer.Port = port;
        _rendererByCamId.Add(key, renderer);
        return renderer;
    }

    private SceneObject MakeRenderObject()
    {
        if (RenderCameraPrefab is { IsDestroyed: false } template)
        {
            var clone = Instantiate(template);

            // Templates are kept inactive; the clone must run.
            clone.SetActive(true);
            return clone;
        }

        return new SceneObject("RenderCamera", typeof(Camera));
    }
}

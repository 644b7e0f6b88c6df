using System.Collections.Concurrent;
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class RenderService
{
    /// <summary>
    /// One rendered view: a disabled camera placed at a vision-server camera's calibrated pose, rendering
    /// the scene over that camera's newest picture into JPEG frames.
    /// </summary>
    /// <remarks>
    /// Pictures arrive through <see cref="OnCameraFeedReceived"/> on any thread into a lock-free queue;
    /// everything else runs on the main thread but the JPEG encode of each render, which a pool thread does in
    /// render order. Frames go to <see cref="RenderFeed"/>, taken by the servant's streams.
    /// </remarks>
    public class CameraRenderer : Behaviour, ICameraFeedListener
    {
        /// <summary>Renders per second at most, and the quality of the output; both set at start.</summary>
        public const int DefaultFrameRate = 30;

        /// <summary>JPEG quality of the output.</summary>
        public const int DefaultJpgQuality = 30;

        /// <summary>Frames kept for readers that fall behind; older ones are dropped first.</summary>
        /// <remarks>Two seconds at the render rate: without a bound a stalled reader would grow the feed forever.</remarks>
        public const int MaxQueuedFrames = 60;

        private Camera? _camera;

        // The engine has no UI raw image: the picture is laid under the rendered scene on read-back
        // instead, wherever the render left the camera's clear colour.
        private Texture2D? _backgroundImage;
        private float _lastFrame;
        private readonly ConcurrentQueue<byte[]> _jpgFrames = new();
        private readonly Kelvo.Vorna.SDK.CameraAdapters.JpegHandOff _encoder = new();
        private Texture2D? _backgroundJpgTexture;
        private CameraFeedClient? _client;

        /// <summary>The vision-server camera id of the render key.</summary>
        public string CameraId = string.Empty;

        /// <summary>The camera-feed endpoint's address.</summary>
        public string Address = string.Empty;

        /// <summary>The camera-feed endpoint's port.</summary>
        public int Port;

        /// <summary>Renders per second at most; 30 from start.</summary>
        public int FrameRate;

        /// <summary>Width of the last received picture, in pixels.</summary>
        public int Width;

        /// <summary>Height of the last received picture, in pixels.</summary>
        public int Height;

        /// <summary>JPEG quality of the output; 30 from start.</summary>
        public int JpgQuality;

        /// <summary>Rendered JPEG frames for the readers; never marked complete.</summary>
        public BlockingCollection<byte[]> RenderFeed = new();

        /// <summary>The camera's intrinsic calibration.</summary>
        public Matrix4x4 Intrinsic;

        /// <summary>The camera's extrinsic calibration, turned half a turn about the forward axis.</summary>
        public Matrix4x4 Extrinsic;

        /// <summary>The service that made this renderer (its drop-logging switch is read each frame).</summary>
        internal RenderService? Service { get; set; }

        /// <summary>Pictures received and not yet rendered or dropped.</summary>
        internal int PendingPictures => _jpgFrames.Count;

        /// <inheritdoc />
        /// <remarks>Any thread: only queues the picture.</remarks>
        public void OnCameraFeedReceived(object sender, CameraFeedEventArgs e)
        {
            if (e?.Jpg is { Length: > 0 } jpg)
            {
                _jpgFrames.Enqueue(jpg);
            }
        }

        /// <inheritdoc />
        /// <remarks>Main thread, before the first frame update: finds the camera's calibration and subscribes to its pictures.</remarks>
        protected override void Start()
        {
            _camera = GetComponent<Camera>() ?? sceneObject.AddComponent<Camera>();
            _camera.enabled = false;

            // Pixels left at the clear colour are where the camera picture shows through.
            _camera.clearFlags = CameraClearFlags.SolidColor;
            _camera.backgroundColor = new Color(0f, 0f, 0f, 0f);

            var source = Service?.CameraFeedClientSource ?? DefaultSource;
            var client = source(Address, Port);
            if (client is null)
            {
                LogSink.Error(string.Format(CultureInfo.InvariantCulture, "Could not find camera feed client for {0}:{1}", Address, Port));
                enabled = false;
                return;
            }

            Kelvo.GRPC.ZAV.ZavCameraInfo? info;
            try
            {
                info = client.GetCameraInfo(CameraId);
            }
            catch (Exception e)
            {
                // A failing vision server counts as one that does not know the camera.
                LogSink.Warning("CameraRenderer camera list failed: " + e.Message);
                info = null;
            }

            if (info is null)
            {
                LogSink.Error(string.Format(CultureInfo.InvariantCulture, "Could not find camera: {0}@{1}:{2}", CameraId, Address, Port));
                enabled = false;
                return;
            }

            try
            {
                Intrinsic = info.GetIntrisic();
                Extrinsic = info.GetExtrinsic();
                _camera.fieldOfView = info.GetVerticalFOV();
            }
            catch (Exception e)
            {
                // Calibration bytes from the peer that are no 4x4 matrix: the view cannot be placed.
                LogSink.Error(string.Format(CultureInfo.InvariantCulture, "Could not find camera: {0}@{1}:{2}", CameraId, Address, Port) + " (" + e.Message + ")");
                enabled = false;
                return;
            }

            FrameRate = DefaultFrameRate;
            JpgQuality = DefaultJpgQuality;
            _client = client;
            client.Register(CameraId, this);
            _backgroundJpgTexture = new Texture2D(1, 1);
            transform.SetLocalToWorld(Extrinsic.inverse);
        }

        /// <inheritdoc />
        /// <remarks>Main thread: renders the newest picture at most <see cref="FrameRate"/> times a second.</remarks>
        protected override void Update()
        {
            if (_camera is null || _backgroundJpgTexture is null || FrameRate <= 0)
            {
                return;
            }

            // While the encoder is full the pictures wait; the newest is rendered once it has room.
            if (Time.time - _lastFrame < 1f / FrameRate || !_encoder.HasRoom)
            {
                return;
            }

            _lastFrame = Time.time;
            var dropped = 0;
            while (_jpgFrames.Count > 1 && _jpgFrames.TryDequeue(out _))
            {
                dropped++;
            }

            if (dropped > 0 && Service is { LogDroppedFrames: true })
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} drop {1} frames", nameof(CameraRenderer), dropped));
            }

            if (!_jpgFrames.TryDequeue(out var jpg))
            {
                return;
            }

            if (!_backgroundJpgTexture.LoadImage(jpg))
            {
                // Not a picture (the texture logged why); nothing to render over.
                return;
            }

            Width = _backgroundJpgTexture.width;
            Height = _backgroundJpgTexture.height;
            RenderOver(_backgroundJpgTexture);
        }

        /// <inheritdoc />
        protected override void OnDestroy() => StopListening();

        /// <summary>Takes this renderer off its camera's listeners; the camera's stream stops when none is left.</summary>
        internal void StopListening()
        {
            var client = _client;
            _client = null;
            if (client is null)
            {
                return;
            }

            var consumer = client.GetConsumer(CameraId);
            consumer.FrameReceived -= OnCameraFeedReceived;
            consumer.EnsureSConsumption();
        }

        /// <summary>Completes once every render taken so far is encoded and in the feed.</summary>
        internal Task EncodesDone => _encoder.Drained;

        private void RenderOver(Texture2D background)
        {
            var camera = _camera!;
            var target = RenderTexture.GetTemporary(Width, Height, 24);
            var previous = RenderTexture.active;
            try
            {
                camera.targetTexture = target;
                _backgroundImage = background;
                RenderTexture.active = target;
                camera.Render();
                var screen = _encoder.Rent();
                if (screen is null || screen.width != Width || screen.height != Height)
                {
                    screen = new Texture2D(Width, Height);
                }

                screen.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
                LayUnder(screen, _backgroundImage, camera.backgroundColor);
                screen.Apply();
                _encoder.Post(screen, JpgQuality, AddFrame, static e => LogSink.Error("CameraRenderer could not encode a frame: " + e.Message));
            }
            finally
            {
                RenderTexture.active = previous;
                camera.targetTexture = null;
                RenderTexture.ReleaseTemporary(target);
            }
        }

        // Where the render left the clear colour (transparent headless, opaque in the window) the camera picture
        // shows; elsewhere the scene, blended by its alpha.
        private static void LayUnder(Texture2D rendered, Texture2D background, Color clear)
        {
            var front = rendered.GetPixels32();
            var back = background.GetPixels32();
            Color32 key = clear;
            for (var i = 0; i < front.Length; i++)
            {
                var f = front[i];
                var b = back[i];
                if (f.a == 0 || (f.r == key.r && f.g == key.g && f.b == key.b))
                {
                    front[i] = new Color32(b.r, b.g, b.b, 255);
                    continue;
                }

                var a = f.a;
                front[i] = new Color32(
                    (byte)((f.r * a + b.r * (255 - a)) / 255),
                    (byte)((f.g * a + b.g * (255 - a)) / 255),
                    (byte)((f.b * a + b.b * (255 - a)) / 255),
                    255);
            }

            rendered.SetPixels32(front);
        }

        // Pool thread, in render order.
        private void AddFrame(byte[] frame)
        {
            // Drop the oldest rather than block the main thread or grow without bound.
            while (RenderFeed.Count >= MaxQueuedFrames && RenderFeed.TryTake(out _))
            {
            }

            RenderFeed.Add(frame);
        }

        private static CameraFeedClient? DefaultSource(string address, int port) =>
            ServiceManager.Server?.GetCameraFeedClient(address, port);
    }

    private static readonly VornaThread.ILog FallbackLog = new VornaThread.VornaThreadImpl.ConsoleLog();

    // Lines written before the host installs its sink still reach the console.
    private static VornaThread.ILog LogSink => VornaThread.Log ?? FallbackLog;
}

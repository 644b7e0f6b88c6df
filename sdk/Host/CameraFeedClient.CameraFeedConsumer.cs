using Grpc.Core;
using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK;

public partial class CameraFeedClient
{
    /// <summary>One camera's listeners and its one stream.</summary>
    /// <remarks>Start and stop decisions are taken under the consumer's lock, so two registrations never open two streams.</remarks>
    public class CameraFeedConsumer
    {
        /// <summary>Frame width asked of the server, in pixels.</summary>
        public const int FrameWidth = 320;

        /// <summary>Frame height asked of the server, in pixels.</summary>
        public const int FrameHeight = 240;

        /// <summary>Frame rate asked of the server, per second.</summary>
        public const int FrameRate = 30;

        /// <summary>JPEG quality asked of the server, 0 to 100.</summary>
        public const int JpgQuality = 20;

        private readonly object _lock = new();
        private CancellationTokenSource? _tokenSource;
        private volatile bool _isConsuming;

        internal CameraFeedConsumer(CameraFeedClient client, string cameraId)
        {
            Client = client;
            CameraId = cameraId;
        }

        /// <summary>The camera's listeners; adding and removing is safe from any thread.</summary>
        public event CameraFeedEventHandler? FrameReceived;

        /// <summary>The owning client.</summary>
        public CameraFeedClient Client { get; }

        /// <summary>The camera's id on the vision server.</summary>
        public string CameraId { get; }

        /// <summary>True while this camera's stream is open or being opened.</summary>
        public bool IsConsuming => _isConsuming;

        private bool HasListeners => FrameReceived is not null;

        /// <summary>Starts the stream when there are listeners and a connected channel, stops it when there are none.</summary>
        /// <remarks>Nothing retries later: a channel that is connecting now gets no stream.</remarks>
        public void EnsureSConsumption()
        {
            lock (_lock)
            {
                if (HasListeners && Client.IsConnected && !_isConsuming)
                {
                    StartConsuming();
                }
                else if (!HasListeners && _isConsuming)
                {
                    StopConsumption();
                }
            }
        }

        /// <summary>Opens the stream on a pool task.</summary>
        public void StartConsuming()
        {
            lock (_lock)
            {
                VornaChannels.Info("CameraFeedConsumer Starting camera: " + CameraId + " consumption...");
                _tokenSource = new CancellationTokenSource();
                var token = _tokenSource.Token;

                // Marked at once, not when the task begins, so a second registration arriving before
                // the task runs does not open a second stream.
                _isConsuming = true;
                _ = Task.Run(() => Consume(token), CancellationToken.None);
            }
        }

        /// <summary>Cancels the stream, when one is open.</summary>
        public void StopConsumption()
        {
            lock (_lock)
            {
                VornaChannels.Info("CameraFeedConsumer Stopping camera: " + CameraId + " consumption...");
                _tokenSource?.Cancel();
            }
        }

        /// <summary>The reading loop of this camera; ends when the stream ends, fails or is cancelled.</summary>
        public async Task Consume(CancellationToken token)
        {
            _isConsuming = true;
            VornaChannels.Info("CameraFeedConsumer is starting to consume camera feed for id: " + CameraId);
            try
            {
                var stub = Client.Client ?? throw new InvalidOperationException("CameraFeedClient has no service stub.");
                var request = new ZavCameraFeedRequest
                {
                    CameraId = CameraId,
                    Width = FrameWidth,
                    Height = FrameHeight,
                    FrameRate = FrameRate,
                    JpgQuality = JpgQuality,
                };
                using var call = stub.GetCameraFeed(request);
                while (true)
                {
                    if (!await call.ResponseStream.MoveNext(token).ConfigureAwait(false))
                    {
                        VornaChannels.Warning(token.IsCancellationRequested
                            ? "CameraFeedConsumer consume camera feed: " + CameraId + " loop was canceled."
                            : "CameraFeedConsumer camera feed: " + CameraId + " has closed.");
                        break;
                    }

                    if (!HasListeners)
                    {
                        continue;
                    }

                    try
                    {
                        var frame = new CameraFeedEventArgs(CameraId, call.ResponseStream.Current.Jpg.ToByteArray());
                        _ = VornaThread.Invoke(() => FrameReceived?.Invoke(this, frame));
                    }
                    catch (Exception e)
                    {
                        VornaChannels.Error(e.Message);
                    }
                }
            }
            catch (Exception e)
            {
                VornaChannels.Error("CameraFeedConsumer CameraFeedConsumer loop exception: " + e.Message);
            }
            finally
            {
                lock (_lock)
                {
                    // A newer stream may have been started after this one was cancelled: leave its flag alone.
                    if (_tokenSource is null || _tokenSource.Token == token)
                    {
                        _isConsuming = false;
                    }
                }
            }
        }
    }
}

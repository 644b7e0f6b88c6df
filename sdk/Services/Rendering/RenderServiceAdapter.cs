using System.Collections.Concurrent;
using System.Globalization;
using Grpc.Core;
using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The servant of "Kelvo.RenderService": streams the JPEG frames of one rendered view per call, counting
/// the open streams of each view so that the first starts its rendering and the last stops it.
/// </summary>
/// <remarks>
/// Handlers run on gRPC threads; an empty feed is waited on through the frame loop's end-of-frame signal. The count map is touched only under one lock
/// of this servant; starts and stops are posted to the main thread under it, so they run in count order.
/// </remarks>
public partial class RenderServiceAdapter : Kelvo.GRPC.DGS.RenderService.RenderServiceBase, IAdapter
{
    /// <summary>How long one take waits for a frame, in milliseconds.</summary>
    public const int TakeTimeoutMilliseconds = 500;

    /// <summary>Empty takes in a row that end a stream.</summary>
    public const int MaxFailCount = 10;

    private const string CallName = "StartRendering";

    private readonly Dictionary<string, long> _streamCountByCameraId = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>Keeps <paramref name="renderService"/>, which may be absent from the scene.</summary>
    public RenderServiceAdapter(IRenderService? renderService)
    {
        RenderService = renderService;
    }

    /// <inheritdoc />
    public bool LogRequests { get; set; }

    /// <summary>The engine-side render service, or null when the scene has none.</summary>
    public IRenderService? RenderService { get; }

    /// <summary>How long one take waits; <see cref="TakeTimeoutMilliseconds"/> unless a test shortens it.</summary>
    internal TimeSpan TakeTimeout { get; set; } = TimeSpan.FromMilliseconds(TakeTimeoutMilliseconds);

    /// <summary>The open streams of a key (0 when none ever opened).</summary>
    internal long StreamCount(string key)
    {
        lock (_lock)
        {
            return _streamCountByCameraId.GetValueOrDefault(key);
        }
    }

    /// <summary>How many keys have open streams.</summary>
    internal int OpenKeyCount
    {
        get
        {
            lock (_lock)
            {
                return _streamCountByCameraId.Count;
            }
        }
    }

    /// <inheritdoc />
    /// <remarks>Always ends with status OK: failures are logged and end the stream.</remarks>
    public override async Task StartRendering(RenderingRequest request, IServerStreamWriter<RenderingResponse> responseStream, ServerCallContext context)
    {
        this.Log(request);
        var cameraId = request.CameraId;
        var address = request.IpAddress;
        var port = request.Port;
        var key = Kelvo.Vorna.SDK.RenderService.GetKey(cameraId, address, port);
        var service = RenderService;
        var token = context.CancellationToken;
        try
        {
            Task? start = null;
            lock (_lock)
            {
                var count = _streamCountByCameraId.TryGetValue(key, out var stored) ? stored + 1 : 1;
                Sink.Warning(string.Format(CultureInfo.InvariantCulture, "{0}.{1}({2}). Stream Counter: {3}", nameof(RenderServiceAdapter), CallName, key, count));
                _streamCountByCameraId[key] = count;
                if (count == 1)
                {
                    start = VornaThread.Invoke(() => Require(service).StartRendering(
                        cameraId, address, port, request.Width, request.Height, request.FrameRate, request.JpgQuality));
                }
            }

            if (start is not null)
            {
                await start.ConfigureAwait(false);
            }

            var feed = await VornaThread.Invoke(() => Require(service).GetFeed(cameraId, address, port)).ConfigureAwait(false);
            using var take = new FeedTake(feed, TakeTimeout, token);
            var failCount = 0;
            while (feed is not null && !feed.IsCompleted)
            {
                var frame = await take.NextAsync().ConfigureAwait(false);

                // The call's own end is a failed write in all but name: stop as one.
                token.ThrowIfCancellationRequested();
                if (frame.Length > 0)
                {
                    failCount = 0;
                    // Wrapped, not copied: each frame is a fresh array that nothing changes once it is in the feed.
                    await responseStream.WriteAsync(new RenderingResponse { Jpg = Google.Protobuf.UnsafeByteOperations.UnsafeWrap(frame) }, token).ConfigureAwait(false);
                    continue;
                }

                failCount++;
                if (failCount >= MaxFailCount)
                {
                    Sink.Error(string.Format(CultureInfo.InvariantCulture, "{0}.{1}({2}). Fail count exceed: {3}!", nameof(RenderServiceAdapter), CallName, key, MaxFailCount));
                    break;
                }
            }

            Sink.Info("Camera " + key + " stream closed.");
        }
        catch (Exception e) when (!ServantRefusal.IsStopping(e))
        {
            Sink.Error("RenderServiceAdapter.StartRendering(" + key + "). Throw exception: " + e.Message);
        }
        finally
        {
            lock (_lock)
            {
                var count = _streamCountByCameraId.GetValueOrDefault(key) - 1;
                // A key whose last stream ended is let go: a peer naming a new camera in every call would otherwise
                // grow the table (and keep its names) for as long as the device runs.
                if (count > 0)
                {
                    _streamCountByCameraId[key] = count;
                }
                else
                {
                    _streamCountByCameraId.Remove(key);
                }
                Sink.Warning(string.Format(CultureInfo.InvariantCulture, "{0}.{1}({2}). Exit Stream Counter: {3}", nameof(RenderServiceAdapter), CallName, cameraId, count));
                if (count == 0 && service is not null)
                {
                    _ = VornaThread.Invoke(() => service.StopRendering(cameraId, address, port));
                }
            }
        }
    }

    private static IRenderService Require(IRenderService? service) =>
        service ?? throw new InvalidOperationException("The scene has no render service.");

    private static VornaThread.ILog Sink => VornaThread.Log ?? FallbackLog;

    private static readonly VornaThread.ILog FallbackLog = new VornaThread.VornaThreadImpl.ConsoleLog();
}

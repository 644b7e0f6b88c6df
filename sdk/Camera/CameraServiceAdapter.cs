using System.Collections.Concurrent;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The servant of <c>Kelvo.CameraService</c>: the shared live camera stream, the camera settings, the
/// video recorder and its files, and reflective access to the characteristics and recorder fields.
/// </summary>
/// <remarks>
/// Handlers run on gRPC threads. Getters read the camera service on the calling thread; writes, starts
/// and stops go to the main thread through <see cref="VornaThread.Invoke(Action)"/>. The live stream is
/// counted by readers under the lock of the camera service object: the first reader posts the start
/// and awaits it, the last posts the stop; the lock is never held across a wait.
/// </remarks>
public partial class CameraServiceAdapter : Kelvo.GRPC.DGS.CameraService.CameraServiceBase, IAdapter
{
    private const string NoServiceText = "The device has no camera service.";

    private readonly object _streamLock;
    private long _streamCount;
    private Task? _pendingStart;

    /// <summary>Keeps <paramref name="service"/>, which may be absent from the scene (every camera call then fails).</summary>
    public CameraServiceAdapter(ICameraService? service)
    {
        CameraService = service;
        _streamLock = (object?)service ?? new object();
    }

    /// <summary>The engine-side camera service, or null when the scene has none.</summary>
    public ICameraService? CameraService { get; }

    /// <inheritdoc />
    public bool LogRequests { get; set; }

    /// <summary>Live-stream calls in progress.</summary>
    internal long StreamCount
    {
        get
        {
            lock (_streamLock)
            {
                return _streamCount;
            }
        }
    }

    /// <summary>Starts the shared live stream, or joins it, and sends frames until the stream stops or the client leaves.</summary>
    /// <remarks>The call always ends with status OK; its failures are logged.</remarks>
    public override async Task StartStreaming(CameraFeedRequest request, IServerStreamWriter<CameraFeedResponse> responseStream, ServerCallContext context)
    {
        var joined = false;
        try
        {
            BlockingCollection<CameraFrame>? feed;
            try
            {
                this.Log(request);
                var service = RequireService();
                var start = JoinStream(service, request);
                joined = true;
                await start.WaitAsync(context.CancellationToken).ConfigureAwait(false);
                feed = service.GetFeed();
            }
            catch (Exception e) when (!ServantRefusal.IsStopping(e))
            {
                CameraLog.Sink.Error(e.Message);
                return;
            }

            await SendFramesAsync(feed, responseStream, context.CancellationToken).ConfigureAwait(false);
        }
        finally
        {
            if (joined)
            {
                LeaveStream();
            }
        }
    }

    /// <inheritdoc />
    public override Task<BoolMessage> GetIsStreaming(Empty request, ServerCallContext context) =>
        Read(request, () => new BoolMessage { Value = CameraService?.IsStreaming ?? false });

    /// <inheritdoc />
    public override Task<BoolMessage> GetHologramsEnabled(Empty request, ServerCallContext context) =>
        Read(request, () => new BoolMessage { Value = RequireService().HologramsEnabled });

    /// <inheritdoc />
    public override Task<Empty> SetHologramsEnabled(BoolMessage request, ServerCallContext context) =>
        SetOnMain(request, s => s.HologramsEnabled = request.Value);

    /// <inheritdoc />
    public override Task<Int32Message> GetPreviewWidth(Empty request, ServerCallContext context) =>
        Read(request, () => new Int32Message { Value = RequireService().PreviewWidth });

    /// <inheritdoc />
    /// <remarks>A width beyond <see cref="TextureLimits.MaxDimension"/> is refused with <c>ResourceExhausted</c>: the preview texture is made that wide.</remarks>
    public override Task<Empty> SetPreviewWidth(Int32Message request, ServerCallContext context) =>
        SetOnMain(RequirePreviewSide(request), s => s.PreviewWidth = request.Value);

    /// <inheritdoc />
    public override Task<Int32Message> GetPreviewHeight(Empty request, ServerCallContext context) =>
        Read(request, () => new Int32Message { Value = RequireService().PreviewHeight });

    /// <inheritdoc />
    /// <remarks>A height beyond <see cref="TextureLimits.MaxDimension"/> is refused with <c>ResourceExhausted</c>: the preview texture is made that high.</remarks>
    public override Task<Empty> SetPreviewHeight(Int32Message request, ServerCallContext context) =>
        SetOnMain(RequirePreviewSide(request), s => s.PreviewHeight = request.Value);

    /// <inheritdoc />
    public override Task<BoolMessage> GetExposureLock(Empty request, ServerCallContext context) =>
        Read(request, () => new BoolMessage { Value = RequireService().ExposureLock });

    /// <inheritdoc />
    public override Task<Empty> SetExposureLock(BoolMessage request, ServerCallContext context) =>
        SetOnMain(request, s => s.ExposureLock = request.Value);

    /// <inheritdoc />
    public override Task<Float32Message> GetExposureBiasMin(Empty request, ServerCallContext context) =>
        Read(request, () => new Float32Message { Value = RequireService().ExposureBiasMin });

    /// <inheritdoc />
    public override Task<Float32Message> GetExposureBiasMax(Empty request, ServerCallContext context) =>
        Read(request, () => new Float32Message { Value = RequireService().ExposureBiasMax });

    /// <inheritdoc />
    public override Task<Float32Message> GetExposureBias(Empty request, ServerCallContext context) =>
        Read(request, () => new Float32Message { Value = RequireService().ExposureBias });

    /// <inheritdoc />
    /// <remarks>
    /// A bias that is not finite is refused with <c>InvalidArgument</c>: it would reach the camera device on every
    /// frame. Any finite bias is stored as it is, as the other camera settings are: the device's range
    /// (<c>GetExposureBiasMin</c> to <c>GetExposureBiasMax</c>) reads 0 to 0 until a camera device has started, and a
    /// bias set before the start is applied at the start.
    /// </remarks>
    public override Task<Empty> SetExposureBias(Float32Message request, ServerCallContext context)
    {
        if (!float.IsFinite(request.Value))
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, "The exposure bias must be a finite number.");
        }

        return SetOnMain(request, s => s.ExposureBias = request.Value);
    }

    /// <inheritdoc />
    public override Task<BoolMessage> GetAutoFocus(Empty request, ServerCallContext context) =>
        Read(request, () => new BoolMessage { Value = RequireService().AutoFocus });

    /// <inheritdoc />
    public override Task<Empty> SetAutoFocus(BoolMessage request, ServerCallContext context) =>
        SetOnMain(request, s => s.AutoFocus = request.Value);

    // Counts the reader in and, for the first, posts the start. A reader joining while that start is
    // still queued waits for the same start, so it finds the new queue rather than none or an old one.
    private Task JoinStream(ICameraService service, CameraFeedRequest request)
    {
        lock (_streamLock)
        {
            if (_streamCount++ == 0)
            {
                _pendingStart = VornaThread.Invoke(() => service.StartStreaming(
                    request.MaxWidth, request.MaxHeight, request.FrameRate, request.JpgQuality, request.HologramsEnabled));
            }

            return _pendingStart ?? Task.CompletedTask;
        }
    }

    private void LeaveStream()
    {
        lock (_streamLock)
        {
            if (--_streamCount == 0)
            {
                // A start the device's stop refused never ran: there is nothing to stop.
                var refused = ServantRefusal.IsStopping(_pendingStart?.Exception);
                _pendingStart = null;
                if (!refused && CameraService is { } service)
                {
                    // Not awaited: the call is over, and the stop reports its own refusal.
                    _ = VornaThread.Invoke(service.StopStreaming);
                }
            }
        }
    }

    private static async Task SendFramesAsync(BlockingCollection<CameraFrame>? feed, IServerStreamWriter<CameraFeedResponse> responseStream, CancellationToken token)
    {
        var frames = new FrameWaiter();
        try
        {
            while (feed is { IsCompleted: false })
            {
                var frame = await QueueStream.TakeAsync(feed, frames, token).ConfigureAwait(false);
                await responseStream.WriteAsync(frame.ToResponse(), token).ConfigureAwait(false);
            }

            CameraLog.Sink.Info("Camera stream closed.");
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or IOException or RpcException)
        {
            // The client went away, the server is shutting down, or the queue completed while a take waited.
            CameraLog.Sink.Warning("Camera stream closed on client side.");
        }
    }

    // A refusal of the camera service (no camera adapter) ends the call with its status.
    private async Task<Empty> SetOnMain(Google.Protobuf.IMessage request, Action<ICameraService> write, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        var service = RequireService();
        var pending = ServantDispatch.RunOnMainAsync(() => write(service));
        return await this.Set(request, pending, caller).ConfigureAwait(false);
    }

    // Getters read on the calling thread; a refusal of the camera service there says why, as the setters do.
    private Task<T> Read<T>(Google.Protobuf.IMessage request, Func<T> read, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        try
        {
            return this.Get(request, read, caller);
        }
        catch (Exception e) when (ServantRefusal.FromServiceFailure(e) is { } refusal)
        {
            throw refusal;
        }
    }

    private Int32Message RequirePreviewSide(Int32Message request, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        if (request.Value > Kelvo.Engine.TextureLimits.MaxDimension)
        {
            throw this.Refuse(request, StatusCode.ResourceExhausted, string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"A preview side has at most {Kelvo.Engine.TextureLimits.MaxDimension} pixels, not {request.Value}."), caller);
        }

        return request;
    }

    private ICameraService RequireService() =>
        CameraService ?? throw ServantRefusal.Refusal(StatusCode.FailedPrecondition, NoServiceText);
}

using System.Collections.Concurrent;
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using DgsAnchorService = Kelvo.GRPC.DGS.AnchorService;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

/// <summary>The gRPC servant of "Kelvo.AnchorService": world anchors, their data and guardians of this headset.</summary>
/// <remarks>
/// Handlers run on gRPC threads, several at a time, and take no lock. Everything that touches the scene
/// runs on the main thread through <see cref="VornaThread.Invoke{T}(Func{T})"/> and is awaited without
/// holding the main thread; only <see cref="GetAnchorIds"/> answers on the calling thread, from the
/// service's tear-free copies. A refusal of the service (an id without an anchor or data, a malformed
/// request) ends the call with its status (<see cref="ServantRefusal"/>); any other failure with gRPC's status
/// for a failed handler.
/// </remarks>
public partial class AnchorServiceAdapter : DgsAnchorService.AnchorServiceBase, IAdapter
{
    private const string CancelledSendText =
        "This happens when the client cancels the send (done with a cancellation token when the client sends a request to the service)";

    /// <summary>Keeps <paramref name="service"/>, which may be absent from the scene (every call then fails).</summary>
    public AnchorServiceAdapter(IAnchorService? service)
    {
        AnchorService = service;
    }

    /// <summary>The engine-side service that does the work; replaceable at any time.</summary>
    public IAnchorService? AnchorService { get; set; }

    /// <inheritdoc />
    public bool LogRequests { get; set; }

    /// <inheritdoc />
    public override async Task<Empty> CreateAnchor(CreateAnchorRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();

        if (request.Position is null || request.Rotation is null)
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, (request.Position is null ? "Position" : "Rotation") + " is required; no anchor was made.");
        }

        // The engine would refuse the write and keep a zero pose; the peer is told instead.
        if (request.Position is var p && !(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
            || request.Rotation is var r && !(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W)))
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, "The anchor's position and rotation must be finite numbers.");
        }

        await RunOnMainAsync(() => service.Create(request.AnchorId, request.ParentId, request.Position, request.Rotation, request.Visible));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> DeleteAnchor(AnchorRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await RunOnMainAsync(() => service.Delete(request.AnchorId));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<BoolMessage> GetAnchorVisibility(AnchorRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var visible = await RunOnMainAsync(() => service.VisibleAnchorIds.Contains(request.AnchorId, StringComparer.Ordinal));
        return new BoolMessage { Value = visible };
    }

    /// <inheritdoc />
    public override async Task<Empty> SetAnchorVisibility(SetAnchorVisiliblityRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await RunOnMainAsync(() => service.SetVisiblity(request.AnchorId, request.Visible));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> TapToPlaceAnchor(AnchorRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var placing = await RunOnMainAsync(() => service.TapToPlace(request.AnchorId));
        if (placing is null)
        {
            context.Status = new Status(StatusCode.Cancelled, "Failed tap to place");
            return new Empty();
        }

        // Only the end matters: nothing is ever placed, so the value says nothing the caller could use.
        await placing.ConfigureAwait(false);
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task DownloadAnchor(AnchorRequest request, IServerStreamWriter<AnchorBytes> responseStream, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var pieces = await RunOnMainAsync(() => service.Download(request.AnchorId));
        var token = context.CancellationToken;
        var frames = new FrameWaiter();
        try
        {
            while (!pieces.IsCompleted)
            {
                var piece = await QueueStream.TakeAsync(pieces, frames, token).ConfigureAwait(false);
                await responseStream.WriteAsync(new AnchorBytes { AnchorId = request.AnchorId, Bytes = ByteString.CopyFrom(piece) }, token)
                    .ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
            // The collection completed while a take waited, or the client went away: the send just ends.
            this.LogError(request, CancelledSendText);
        }
    }

    /// <inheritdoc />
    public override async Task<Empty> UploadAnchor(IAsyncStreamReader<AnchorBytes> requestStream, ServerCallContext context)
    {
        this.Log(new Empty());
        var service = RequireService();
        var id = string.Empty;
        using var buffer = new MemoryStream();
        while (await requestStream.MoveNext(context.CancellationToken).ConfigureAwait(false))
        {
            var chunk = requestStream.Current;
            if (buffer.Length + chunk.Bytes.Length > AnchorLimits.MaxUploadBytes)
            {
                throw this.Refuse(
                    chunk,
                    StatusCode.ResourceExhausted,
                    string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Anchor data may hold at most {AnchorLimits.MaxUploadBytes} bytes."));
            }

            id = chunk.AnchorId;
            chunk.Bytes.WriteTo(buffer);
        }

        var bytes = buffer.ToArray();
        await RunOnMainAsync(() => service.Upload(id, bytes));
        return new Empty();
    }

    /// <inheritdoc />
    public override Task<AnchorIdsReply> GetAnchorIds(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        return Task.FromResult(new AnchorIdsReply
        {
            AnchorIds = { service.AnchorIds },
            VisibleAnchorIds = { service.VisibleAnchorIds },
        });
    }

    /// <inheritdoc />
    public override async Task<Empty> SetAllAnchorVisibility(BoolMessage request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await RunOnMainAsync(() => service.SetAllVisibility(request.Value));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> Clear(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await RunOnMainAsync(service.Clear);
        return new Empty();
    }

    private IAnchorService RequireService() =>
        AnchorService ?? throw ServantRefusal.Refusal(StatusCode.FailedPrecondition, "The scene has no AnchorService.");

    private static Task RunOnMainAsync(Action step) => ServantDispatch.RunOnMainAsync(step);

    private static Task<T> RunOnMainAsync<T>(Func<T> step) => ServantDispatch.RunOnMainAsync(step);
}

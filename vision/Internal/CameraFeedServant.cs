/*
 * Lists the scene's cameras and streams drawn JPEG frames for one of them. GetCameraFeed checks
 * the request in stages, fills unset values from the camera, takes one of a limited number of feed
 * slots and hands over to StreamAsync. That method draws and sends frames at the chosen rate until
 * the client leaves or the server stops, after which the slot is given back.
 */
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Internal;

/// <summary>"Kelvo.CameraFeedService": the scene's cameras and their live test-pattern feeds.</summary>
internal sealed partial class CameraFeedServant(VisionScene scene, ServerState state, ServerSettings settings, ILogger<CameraFeedServant> logger)
    : CameraFeedService.CameraFeedServiceBase
{
    /// <summary>The largest frame side accepted, in pixels.</summary>
    internal const int MaxSide = 4096;

    /// <summary>The highest frame rate accepted, per second.</summary>
    internal const int MaxFrameRate = 120;

    /// <summary>The JPEG quality used when a request leaves it at 0.</summary>
    internal const int DefaultQuality = 75;

    /// <summary>
    /// A client picks a feed by the Id listed here, matched exactly and with case by FindCamera.
    /// </summary>
    public override Task<GetAvailableCamerasResponse> GetAvailableCameras(Empty request, ServerCallContext context)
    {
        var reply = new GetAvailableCamerasResponse();
        foreach (var camera in scene.Cameras)
        {
            reply.CameraInfos.Add(new ZavCameraInfo
            {
                Id = camera.Id,
                Intrisic = PackedFloats.Floats(camera.IntrinsicRowMajor()),
                Extrensic = PackedFloats.Floats(camera.ExtrinsicRowMajor()),
                Width = camera.Width,
                Height = camera.Height,
                FrameRate = camera.FrameRate,
                IsConnected = true,
                CameraType = "TestPattern",
            });
        }

        return Task.FromResult(reply);
    }

    public override async Task GetCameraFeed(ZavCameraFeedRequest request, IServerStreamWriter<ZavCameraFeedResponse> responseStream, ServerCallContext context)
    {
        // The id is echoed in the status and the log: a long one is refused without either.
        if (InputLimits.TextFault(request.CameraId, "CameraId") is { } idFault)
        {
            LogRejected(logger, context.Peer, "", idFault);
            throw new RpcException(new Status(StatusCode.InvalidArgument, idFault));
        }

        // The index is kept as well as the camera, since the pattern is drawn from the index.
        var cameraIndex = FindCamera(request.CameraId);
        if (cameraIndex < 0)
        {
            LogRejected(logger, context.Peer, request.CameraId, "unknown camera");
            throw new RpcException(new Status(StatusCode.NotFound, "Unknown camera: " + request.CameraId));
        }

        var camera = scene.Cameras[cameraIndex];
        // Runs before zeros are replaced, so it judges only what the client sent.
        var fault = FeedFault(request);
        if (fault is not null)
        {
            LogRejected(logger, context.Peer, request.CameraId, fault);
            throw new RpcException(new Status(StatusCode.InvalidArgument, fault));
        }

        // 0 leaves a setting to the camera, as proto3 sends an unset field.
        var width = request.Width == 0 ? camera.Width : request.Width;
        var height = request.Height == 0 ? camera.Height : request.Height;
        var frameRate = request.FrameRate == 0 ? camera.FrameRate : request.FrameRate;
        var quality = request.JpgQuality == 0 ? DefaultQuality : request.JpgQuality;
        // Bounds the area after defaults are filled in, as sides that pass alone can be too large
        // together: 4096 x 2025 is exactly the 8,294,400 pixels allowed, while 4096 x 2026 is
        // refused. The cast makes the product 64-bit, so it cannot overflow.
        if ((long)width * height > InputLimits.MaxFramePixels)
        {
            const string tooLarge = "A frame may have at most 3840 x 2160 pixels";
            LogRejected(logger, context.Peer, request.CameraId, tooLarge);
            throw new RpcException(new Status(StatusCode.InvalidArgument, tooLarge));
        }

        // Taken after the other checks, so a refused request never holds a slot. It stands outside
        // the try because a call that got no slot must not release one.
        if (!state.TryBeginFeed())
        {
            var tooMany = "At most " + InputLimits.MaxCameraFeeds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " camera feeds stream at once";
            LogRejected(logger, context.Peer, request.CameraId, tooMany);
            throw new RpcException(new Status(StatusCode.ResourceExhausted, tooMany));
        }

        try
        {
            await StreamAsync(request, camera, cameraIndex, width, height, frameRate, quality, responseStream, context).ConfigureAwait(false);
        }
        finally
        {
            // Runs however the stream ends, including when setting up the pattern or timer throws;
            // otherwise the slot would stay taken.
            state.EndFeed();
        }
    }

    private async Task StreamAsync(ZavCameraFeedRequest request, VisionCamera camera, int cameraIndex, int width, int height, int frameRate, int quality,
        IServerStreamWriter<ZavCameraFeedResponse> responseStream, ServerCallContext context)
    {
        using var call = settings.LinkToCall(context.CancellationToken);
        var token = call.Token;
        using var pattern = new TestPattern(width, height);
        // A requested rate of 0 has already been replaced by the camera's, so 1.0 / frameRate is
        // the gap in seconds: 25 per second gives 40 ms.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / frameRate), settings.Clock);
        LogFeedStarted(logger, context.Peer, camera.Id, width, height, frameRate, quality);
        var firstFrameAt = 0.0;
        // Counts frames already sent, so it is also the zero-based number of the frame being
        // drawn.
        long frame = 0;
        try
        {
            do
            {
                var now = settings.Now();
                if (frame == 0)
                    firstFrameAt = now;
                var jpg = pattern.Render(cameraIndex, frame, now, quality);
                var reply = new ZavCameraFeedResponse
                {
                    Jpg = UnsafeByteOperations.UnsafeWrap(jpg),
                    ActualFPS = frame == 0 || now <= firstFrameAt ? frameRate : (float)(frame / (now - firstFrameAt)),
                };
                await responseStream.WriteAsync(reply, token).ConfigureAwait(false);
                frame++;
            }
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false));
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // The client went away or the server is stopping: the stream simply ends.
        }
    }

    /// <summary>
    /// Returns the first match in scene order, or -1, which the caller turns into NotFound.
    /// </summary>
    private int FindCamera(string id)
    {
        for (var i = 0; i < scene.Cameras.Count; i++)
        {
            if (string.Equals(scene.Cameras[i].Id, id, StringComparison.Ordinal))
                return i;
        }

        return -1;
    }

    /// <summary>
    /// Zero passes each check because it means "use the default"; negative values are refused.
    /// Returns null when the settings are acceptable.
    /// </summary>
    private static string? FeedFault(ZavCameraFeedRequest r)
    {
        if (r.Width is < 0 or > MaxSide || r.Height is < 0 or > MaxSide)
            return "Width and Height must be from 0 to " + MaxSide.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (r.FrameRate is < 0 or > MaxFrameRate)
            return "FrameRate must be from 0 to " + MaxFrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return r.JpgQuality is < 0 or > 100 ? "JpgQuality must be from 0 to 100" : null;
    }
}

/*
 * Streams detection frames to each registered client and lets clients add or remove named objects
 * in the shared scene. Register evaluates the scene on a timer and BuildReply turns each result
 * into a wire message, while TrackItem and UntrackItem check a request, change the scene and log
 * the request in the client reports. The servant keeps no state between calls: an object tracked
 * through one call reaches other clients only because their streams read the same scene.
 */
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Microsoft.Extensions.Logging;
using Vector3 = System.Numerics.Vector3;

namespace Kelvo.VisionServer.Internal;

/// <summary>"Kelvo.ObjectDetectionService": markers and objects per frame, and the objects clients ask to track.</summary>
internal sealed partial class ObjectDetectionServant(
    VisionScene scene, ClientReports reports, ServerSettings settings, ILogger<ObjectDetectionServant> logger)
    : ObjectDetectionService.ObjectDetectionServiceBase
{
    /// <summary>The longest object name accepted, in characters.</summary>
    internal const int MaxNameLength = 256;

    // One ray colour per camera, in camera order, repeating past the end.
    private static readonly Color[] RayColors =
    [
        new() { R = 0f, G = 1f, B = 1f, A = 1f },
        new() { R = 1f, G = 0f, B = 1f, A = 1f },
        new() { R = 1f, G = 1f, B = 0f, A = 1f },
    ];

    public override async Task Register(Empty request, IServerStreamWriter<ObjectDetectionReply> responseStream, ServerCallContext context)
    {
        // Linked to both the call and server shutdown, so either one ends the loop below; the
        // write and the timer wait must both use this token, or a stopping server would wait on
        // them.
        using var call = settings.LinkToCall(context.CancellationToken);
        var token = call.Token;
        using var timer = new PeriodicTimer(settings.FramePeriod, settings.Clock);
        try
        {
            // The body runs before the first wait, so a client gets a frame at once. PeriodicTimer
            // merges ticks missed during a slow write, so a slow client gets fewer frames, each
            // evaluated at the current time, not a backlog.
            do
            {
                await responseStream.WriteAsync(BuildReply(scene.Evaluate(settings.Now())), token).ConfigureAwait(false);
            }
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false));
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // The client went away or the server is stopping: the stream simply ends.
        }
    }

    public override Task TrackItem(TrackedObjectInfo request, IServerStreamWriter<Empty> responseStream, ServerCallContext context)
    {
        // Done before the checks because this reduced message, not the one received, is stored in
        // the reports further down.
        request = KnownFields.Only(request);
        var fault = TrackFault(request);
        if (fault is not null)
        {
            LogRejected(logger, nameof(TrackItem), context.Peer, fault);
            throw new RpcException(new Status(StatusCode.InvalidArgument, fault));
        }

        // A marker sent without a position passes the check and becomes an offset of (0, 0, 0),
        // since ToVector3 reads an absent vector as zero.
        var markers = new (string Type, Vector3 Offset)[request.Markers.Count];
        for (var i = 0; i < markers.Length; i++)
            markers[i] = (request.Markers[i].Type, request.Markers[i].Position.ToVector3());
        // The scene can still refuse a valid request when it is full. The report is added only
        // after this succeeds, so a refused object leaves no entry in TrackedItems.
        if (!scene.Track(request.Name, markers))
        {
            LogRejected(logger, nameof(TrackItem), context.Peer, "too many tracked objects");
            throw new RpcException(new Status(StatusCode.ResourceExhausted, "Too many tracked objects"));
        }

        reports.TrackedItems.Add(request);
        LogTracking(logger, request.Name, markers.Length);

        // Nobody reads this stream: it ends at once, and the object shows up in the detection frames.
        return Task.CompletedTask;
    }

    public override Task UntrackItem(StringMessage request, IServerStreamWriter<Empty> responseStream, ServerCallContext context)
    {
        var fault = NameFault(request.Value);
        if (fault is not null)
        {
            LogRejected(logger, nameof(UntrackItem), context.Peer, fault);
            throw new RpcException(new Status(StatusCode.InvalidArgument, fault));
        }

        // Logged whether or not the scene knows the name. Untracking an unknown object therefore
        // still succeeds for the client, and only the log line is missing.
        reports.UntrackedItems.Add(request.Value);
        if (scene.Untrack(request.Value))
            LogUntracked(logger, request.Value);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Converts one evaluated scene frame to its message. Cameras, and each marker's Rays and
    /// RayColors, are filled in the same camera order, so index c means the same camera in all
    /// three; keep them in step.
    /// </summary>
    private ObjectDetectionReply BuildReply(SceneFrame frame)
    {
        var reply = new ObjectDetectionReply { CaptureTime = frame.CaptureTime };
        foreach (var camera in scene.Cameras)
            reply.Cameras.Add(camera.Id);

        foreach (var marker in frame.Markers)
        {
            var tracked = new TrackedMarker
            {
                Id = marker.Id,
                Type = marker.Type,
                Position = marker.Position.ToWire(),
                Radius = marker.Radius,
            };

            // One ray per camera: the unit direction from the camera to the marker.
            for (var c = 0; c < scene.Cameras.Count; c++)
            {
                var ray = marker.Position - scene.Cameras[c].Position;
                // Normalizing a zero vector gives NaN, so a marker within about 1e-6 of the camera
                // (1e-12 squared) gets a zero ray. Otherwise a marker at (0, 1, 2) seen from (0,
                // 1, 0) gives (0, 0, 2), sent as (0, 0, 1).
                tracked.Rays.Add((ray.LengthSquared() > 1e-12f ? Vector3.Normalize(ray) : Vector3.Zero).ToWire());
                // Camera 3 wraps to colour 0 (3 % 3). The clone keeps the shared static colour
                // messages out of the replies, as messages are mutable and a repeated field holds
                // references.
                tracked.RayColors.Add(RayColors[c % RayColors.Length].Clone());
            }

            reply.Markers.Add(tracked);
        }

        foreach (var item in frame.Objects)
        {
            var tracked = new TrackedObject
            {
                Id = item.Id,
                Name = item.Name,
                Position = item.Position.ToWire(),
                Rotation = item.Rotation.ToWire(),
            };
            tracked.MarkerIds.AddRange(item.MarkerIds);
            reply.Items.Add(tracked);
        }

        return reply;
    }

    /// <summary>
    /// Returns the first reason to refuse the request, or null when it is acceptable. The marker
    /// count is tested before the loop, which bounds the work spent on one request.
    /// </summary>
    private static string? TrackFault(TrackedObjectInfo request)
    {
        var fault = NameFault(request.Name);
        if (fault is not null)
            return fault;
        if (request.Markers.Count > VisionScene.MaxMarkersPerObject)
            return "an object may have at most " + VisionScene.MaxMarkersPerObject.ToString(System.Globalization.CultureInfo.InvariantCulture) + " markers";
        foreach (var marker in request.Markers)
        {
            // Marker types go out in every client's detection frames.
            if (InputLimits.TextFault(marker.Type, "a marker type", InputLimits.MaxMarkerTypeLength) is { } typeFault)
                return typeFault;
            if (!marker.Position.IsFinite())
                return "a marker position is not finite";
        }

        return null;
    }

    /// <summary>
    /// Shared by tracking and untracking, so both accept the same names. Length counts UTF-16
    /// units: 256 pass, 257 are refused.
    /// </summary>
    private static string? NameFault(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return "the object name is empty";
        return name.Length > MaxNameLength
            ? "the object name is longer than " + MaxNameLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters"
            : null;
    }
}

/*
 * Streams one skeleton message per person per frame and takes in what wearers report about their
 * own hands and controllers. A report is checked, added to the client reports and, when it names a
 * person, stored in the shared server state under its skeleton id. Build later looks that state up
 * by person id, so one client's report shows up in the skeletons sent to every client. The
 * recording flag lives in the same state and is likewise common to all callers.
 */
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Internal;

/// <summary>"Kelvo.SkeletonService": one skeleton per person per frame, and the wearers' reports coming back.</summary>
internal sealed partial class SkeletonServant(
    VisionScene scene, ClientReports reports, ServerState state, ServerSettings settings, ILogger<SkeletonServant> logger)
    : SkeletonService.SkeletonServiceBase
{
    // Ids the headset sends when it has no person of its own; nothing is relayed for them.
    private const string NoHandsSkeletonId = "null";
    private const string NoControllersSkeletonId = "-1";

    public override async Task Register(Empty request, IServerStreamWriter<SkeletonReply> responseStream, ServerCallContext context)
    {
        using var call = settings.LinkToCall(context.CancellationToken);
        var token = call.Token;
        using var timer = new PeriodicTimer(settings.FramePeriod, settings.Clock);
        try
        {
            // Sends the first frame without waiting for a tick; afterwards one pass runs per tick
            // until the linked token fires.
            do
            {
                // Read once per pass, so all people in a frame share one capture time and one
                // freshness test for relayed data. Each person is a separate message, and an empty
                // scene writes nothing while the stream stays open.
                var now = settings.Now();
                foreach (var person in scene.Evaluate(now).People)
                    await responseStream.WriteAsync(Build(person, now), token).ConfigureAwait(false);
            }
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false));
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // The client went away or the server is stopping: the stream simply ends.
        }
    }

    /// <summary>
    /// Answers with the first person only. With nobody in the scene the reply is an empty message,
    /// not an error.
    /// </summary>
    public override Task<SkeletonReply> GetSkeleton(Empty request, ServerCallContext context)
    {
        var now = settings.Now();
        var people = scene.Evaluate(now).People;
        return Task.FromResult(people.Count == 0 ? new SkeletonReply() : Build(people[0], now));
    }

    public override Task<Empty> SendHands(HandsInfoRequest request, ServerCallContext context)
    {
        // Kept in the report log and relayed in that person's skeletons: only the fields the schema has.
        request = KnownFields.Only(request);
        // Checked before anything is stored, because the packed bytes are later copied into other
        // clients' skeletons as they are.
        var fault = HandsFault(request);
        if (fault is not null)
        {
            LogRejected(logger, nameof(SendHands), context.Peer, fault);
            throw new RpcException(new Status(StatusCode.InvalidArgument, fault));
        }

        reports.Hands.Add(request);
        // Every accepted report is logged above, but only one with a real person id is relayed. It
        // replaces the previous report for that id and is used until it is older than
        // ServerState.RelayLifetime, after which the scripted hands return.
        if (request.SkeletonId.Length > 0 && request.SkeletonId != NoHandsSkeletonId)
            state.RelayHands(request, settings.Now());
        return Task.FromResult(new Empty());
    }

    public override Task<Empty> SendControllerInfo(MultiControllerInfoRequest request, ServerCallContext context)
    {
        request = KnownFields.Only(request);
        // The chain stops at the first fault, so the client is told of one problem at a time; null
        // means all three checks passed.
        var fault = InputLimits.TextFault(request.SkeletonId, "SkeletonId")
            ?? ControllerFault(request.LeftController, "LeftController")
            ?? ControllerFault(request.RightController, "RightController");
        if (fault is not null)
        {
            LogRejected(logger, nameof(SendControllerInfo), context.Peer, fault);
            throw new RpcException(new Status(StatusCode.InvalidArgument, fault));
        }

        reports.ControllerInfos.Add(request);
        if (request.SkeletonId.Length > 0 && request.SkeletonId != NoControllersSkeletonId)
            state.RelayControllers(request, settings.Now());
        return Task.FromResult(new Empty());
    }

    public override Task<Empty> StartRecording(StringMessage request, ServerCallContext context)
    {
        // One flag for the whole server: a start or stop by any client changes what GetIsRecording
        // tells the others. The request's text is not used.
        state.IsRecording = true;
        return Task.FromResult(new Empty());
    }

    public override Task<Empty> StopRecording(Empty request, ServerCallContext context)
    {
        state.IsRecording = false;
        return Task.FromResult(new Empty());
    }

    public override Task<BoolMessage> GetIsRecording(Empty request, ServerCallContext context) =>
        Task.FromResult(new BoolMessage { Value = state.IsRecording });

    /// <summary>
    /// The relay lookups return null for an unknown or stale id, and the skeleton then keeps its
    /// scripted values.
    /// </summary>
    private SkeletonReply Build(PersonPose person, double now) =>
        SkeletonReplies.Build(person, scene.AnchorId, now, state.RelayedHands(person.Id, now), state.RelayedControllers(person.Id, now));

    /// <summary>
    /// Returns the first fault, or null. Text and counts are checked before the float contents, so
    /// the element-by-element scans come last.
    /// </summary>
    private static string? HandsFault(HandsInfoRequest r)
    {
        var fault = InputLimits.TextFault(r.SkeletonId, "SkeletonId")
            ?? InputLimits.TextFault(r.DeviceId, "DeviceId")
            ?? InputLimits.TextFault(r.CharacterPrefab, "CharacterPrefab")
            ?? InputLimits.CountFault(r.LeftHandRotation, PackedFloats.RotationSize, "LeftHandRotation")
            ?? InputLimits.CountFault(r.RightHandRotation, PackedFloats.RotationSize, "RightHandRotation")
            ?? InputLimits.CountFault(r.LeftHandPositions, PackedFloats.VectorSize, "LeftHandPositions")
            ?? InputLimits.CountFault(r.RightHandPositions, PackedFloats.VectorSize, "RightHandPositions")
            ?? InputLimits.CountFault(r.LeftHandRawPositions, PackedFloats.VectorSize, "LeftHandRawPositions")
            ?? InputLimits.CountFault(r.RightHandRawPositions, PackedFloats.VectorSize, "RightHandRawPositions");
        if (fault is not null)
            return fault;
        // An absent rotation or wrist position counts as finite, so a report may leave out what
        // the headset does not know.
        if (!r.HeadLocalRotation.IsFinite())
            return "HeadLocalRotation is not finite";
        if (!r.LeftWristPosition.IsFinite() || !r.RightWristPosition.IsFinite())
            return "a wrist position is not finite";
        return PackedFault(r.LeftHandRotation, PackedFloats.RotationSize, "LeftHandRotation")
            ?? PackedFault(r.RightHandRotation, PackedFloats.RotationSize, "RightHandRotation")
            ?? PackedFault(r.LeftHandPositions, PackedFloats.VectorSize, "LeftHandPositions")
            ?? PackedFault(r.RightHandPositions, PackedFloats.VectorSize, "RightHandPositions")
            ?? PackedFault(r.LeftHandRawPositions, PackedFloats.VectorSize, "LeftHandRawPositions")
            ?? PackedFault(r.RightHandRawPositions, PackedFloats.VectorSize, "RightHandRawPositions");
    }

    /// <summary>
    /// An absent controller is valid, and so is an empty matrix. A matrix that is present must be
    /// exactly 64 bytes, which is 16 floats of 4 bytes, all finite.
    /// </summary>
    private static string? ControllerFault(ControllerInfoRequest? c, string name)
    {
        if (c is null)
            return null;
        if (!c.LocalToWorldLH.IsEmpty && (c.LocalToWorldLH.Length != PackedFloats.MatrixSize || !PackedFloats.IsWellFormed(c.LocalToWorldLH, 4)))
            return name + ".LocalToWorldLH must be 16 finite floats";
        if (!c.LocalToAnchorLH.IsEmpty && (c.LocalToAnchorLH.Length != PackedFloats.MatrixSize || !PackedFloats.IsWellFormed(c.LocalToAnchorLH, 4)))
            return name + ".LocalToAnchorLH must be 16 finite floats";
        if (c.Buttons.Count > InputLimits.MaxButtons)
            return name + " lists more than " + InputLimits.MaxButtons.ToString(System.Globalization.CultureInfo.InvariantCulture) + " buttons";
        // The two lists are parallel, one status per button, so unequal lengths could not be
        // paired up.
        if (c.Buttons.Count != c.ButtonStatus.Count)
            return name + ": Buttons and ButtonStatus differ in length";
        return null;
    }

    /// <summary>
    /// With 12-byte vectors, 24 bytes pass as two elements and 20 bytes are refused. An empty field
    /// passes, as it holds zero whole elements.
    /// </summary>
    private static string? PackedFault(Google.Protobuf.ByteString bytes, int elementSize, string field) =>
        PackedFloats.IsWellFormed(bytes, elementSize)
            ? null
            : field + " must hold whole elements of " + elementSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes of finite floats";
}

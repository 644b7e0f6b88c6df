/*
 * Answers remote calls that read, create, destroy, show and hide guardians. Each handler logs the
 * request, obtains the engine-side service through RequireService, then awaits its work in
 * RunOnMainAsync, so the reply is made only after that work has finished. Creating, destroying and
 * clearing yield a bool, which CancelUnless turns into the call's status; showing and hiding
 * report no such outcome. Outlines travel as packed floats, and CreateGuardian checks their size
 * before any engine work.
 */
using Google.Protobuf;
using Grpc.Core;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

public partial class AnchorServiceAdapter
{
    // Three little-endian float32 values a point.
    private const int BytesPerPoint = 12;

    /// <inheritdoc />
    public override async Task<GetGuardianResponse> GetGuardian(GuardianRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var points = await RunOnMainAsync(() => service.GetGuardian(request.GuardianId));
        return new GetGuardianResponse { GuardianId = request.GuardianId, Points = points.ConvertToByteString() };
    }

    /// <inheritdoc />
    public override async Task<GetGuardianIdsResponse> GetGuardianIds(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        // ToArray runs inside the main-thread delegate, so the ids are enumerated there and only a
        // finished array crosses back to the handler.
        var ids = await RunOnMainAsync(() => service.GetGuardianIds().ToArray());
        return new GetGuardianIdsResponse { GuardianIds = { ids } };
    }

    /// <inheritdoc />
    public override async Task<Empty> CreateGuardian(CreateGuardianRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        // Must precede the division below, which truncates: 50 bytes would count as 4 points with
        // 2 bytes left over. An empty outline passes, since 0 % 12 is 0.
        if (request.Points.Length % BytesPerPoint != 0)
        {
            context.Status = new Status(StatusCode.Cancelled, string.Empty);
            return new Empty();
        }

        // Checked on the byte length, so an oversized outline is refused before it is converted or
        // queued for the main thread.
        if (request.Points.Length / BytesPerPoint > AnchorLimits.MaxGuardianPoints)
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, string.Create(
                System.Globalization.CultureInfo.InvariantCulture, $"A guardian outline has at most {AnchorLimits.MaxGuardianPoints} points."));
        }

        // Three floats a point, flattened in order: 48 bytes become 12 floats for 4 points.
        var floats = request.Points.ConvertToArray<float>();
        var created = await RunOnMainAsync(() => service.CreateGuardian(request.GuardianId, floats, request.Height));
        CancelUnless(created, context);
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> DestroyGuardian(GuardianRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        CancelUnless(await RunOnMainAsync(() => service.DestroyGuardian(request.GuardianId)), context);
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> ClearGuardians(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        CancelUnless(await RunOnMainAsync(service.ClearGuardians), context);
        return new Empty();
    }

    /// <inheritdoc />
    /// <remarks>Answers at once; the guardian's hide timer runs on after the reply.</remarks>
    public override async Task<Empty> ShowGuardian(GuardianRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        // The reply is the same whatever the service did with the id; only an exception makes this
        // call fail.
        await RunOnMainAsync(() => service.ShowGuardian(request.GuardianId));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> HideGuardian(GuardianRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await RunOnMainAsync(() => service.HideGuardian(request.GuardianId));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> ShowAllGuardians(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await RunOnMainAsync(service.ShowAllGuardians);
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> HideAllGuardians(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await RunOnMainAsync(service.HideAllGuardians);
        return new Empty();
    }

    /// <summary>
    /// Sets the status instead of throwing, so the handler still returns its Empty, but the client
    /// sees a Cancelled call with no detail text. On success the status is left untouched.
    /// </summary>
    private static void CancelUnless(bool succeeded, ServerCallContext context)
    {
        if (!succeeded)
        {
            context.Status = new Status(StatusCode.Cancelled, string.Empty);
        }
    }
}

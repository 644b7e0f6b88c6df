using System.Globalization;
using Grpc.Core;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

/// <summary>The servant of <c>Kelvo.DrawService</c>: lets a remote tool draw in the headset view and clear the drawings.</summary>
/// <remarks>
/// Handlers run on gRPC threads; each posts one piece of work to the main thread, which reads the request and
/// draws, and answers once that drawing exists. Values go through unchecked; a request missing its settings,
/// a colour or a point is refused with <c>InvalidArgument</c> on the calling thread and draws nothing. A scene
/// without a draw service answers <c>Unimplemented</c>.
/// </remarks>
public class DrawServiceAdapter : Kelvo.GRPC.DGS.DrawService.DrawServiceBase, IAdapter
{
    /// <summary>Keeps <paramref name="drawService"/>, which may be absent from the scene.</summary>
    public DrawServiceAdapter(IDrawService? drawService)
    {
        DrawService = drawService;
    }

    /// <summary>The engine-side service, or null when the scene has none.</summary>
    public IDrawService? DrawService { get; }

    /// <inheritdoc />
    public virtual bool LogRequests { get; set; }

    /// <inheritdoc />
    public override Task<Empty> Line2D(DrawLine2DRequest request, ServerCallContext context) =>
        DrawAsync(request, s => s.DrawLine2D(request.Settings.Text, request.Settings.Color, request.Settings.LineWidth, request.From, request.To));

    /// <inheritdoc />
    public override Task<Empty> Line3D(DrawLine3DRequest request, ServerCallContext context) =>
        DrawAsync(request, s => s.DrawLine3D(request.Settings.Text, request.Settings.Color, request.Settings.LineWidth, request.From, request.To));

    /// <inheritdoc />
    public override Task<Empty> Rect(DrawRectRequest request, ServerCallContext context) =>
        DrawAsync(request, s => s.DrawRect(request.Settings.Text, request.Settings.Color, request.Settings.FillColor, request.Settings.LineWidth, request.Center, request.Size));

    /// <inheritdoc />
    public override Task<Empty> Cube(DrawCubeRequest request, ServerCallContext context) =>
        DrawAsync(request, s => s.DrawCube(request.Settings.Text, request.Settings.Color, request.Settings.FillColor, request.Settings.LineWidth, request.Center, request.Size));

    /// <inheritdoc />
    public override Task<Empty> Circle(DrawCircleRequest request, ServerCallContext context)
    {
        if (request.Segments is < 0 or > DrawLimits.MaxCircleSegments)
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, string.Create(
                CultureInfo.InvariantCulture, $"A circle has 0 to {DrawLimits.MaxCircleSegments} segments, not {request.Segments}."));
        }

        return DrawAsync(request, s => s.DrawCircle(
            request.Settings.Text, request.Settings.Color, request.Settings.FillColor, request.Settings.LineWidth, request.Center, request.Radius, request.Segments));
    }

    /// <inheritdoc />
    public override Task<Empty> Sphere(DrawSphereRequest request, ServerCallContext context) =>
        DrawAsync(request, s => s.DrawSphere(request.Settings.Text, request.Settings.Color, request.Center, request.Radius));

    /// <inheritdoc />
    public override Task<Empty> Clear(Empty request, ServerCallContext context) => DrawAsync(request, static s => s.Clear());

    private async Task<Empty> DrawAsync(Google.Protobuf.IMessage request, Action<IDrawService> draw, [System.Runtime.CompilerServices.CallerMemberName] string call = "")
    {
        this.Log(request, call);
        if (MissingPart(request) is { } missing)
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, missing + " is required; nothing was drawn.", call);
        }

        if (TextOf(request) is { Length: > DrawLimits.MaxTextLength } text)
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, string.Create(
                CultureInfo.InvariantCulture, $"A drawing's text holds at most {DrawLimits.MaxTextLength} characters, not {text.Length}."), call);
        }

        var service = DrawService ?? throw ServantRefusal.Refusal(StatusCode.Unimplemented, "The scene has no DrawService.");
        await ServantDispatch.RunOnMainAsync(() => draw(service)).ConfigureAwait(false);
        return new Empty();
    }

    // The parts the engine call reads: the settings and their colour always, the fill colour where the
    // drawing has a fill, and the points, centre or size the request names.
    private static string? MissingPart(Google.Protobuf.IMessage request) => request switch
    {
        DrawLine2DRequest r => Missing(r.Settings, fill: false) ?? (r.From is null ? nameof(r.From) : r.To is null ? nameof(r.To) : null),
        DrawLine3DRequest r => Missing(r.Settings, fill: false) ?? (r.From is null ? nameof(r.From) : r.To is null ? nameof(r.To) : null),
        DrawRectRequest r => Missing(r.Settings, fill: true) ?? (r.Center is null ? nameof(r.Center) : r.Size is null ? nameof(r.Size) : null),
        DrawCubeRequest r => Missing(r.Settings, fill: true) ?? (r.Center is null ? nameof(r.Center) : r.Size is null ? nameof(r.Size) : null),
        DrawCircleRequest r => Missing(r.Settings, fill: true) ?? (r.Center is null ? nameof(r.Center) : null),
        DrawSphereRequest r => Missing(r.Settings, fill: false) ?? (r.Center is null ? nameof(r.Center) : null),
        _ => null,
    };

    private static string? Missing(DrawRequest? settings, bool fill) =>
        settings is null ? "Settings"
        : settings.Color is null ? "Settings.Color"
        : fill && settings.FillColor is null ? "Settings.FillColor"
        : null;

    private static string? TextOf(Google.Protobuf.IMessage request) => request switch
    {
        DrawLine2DRequest r => r.Settings?.Text,
        DrawLine3DRequest r => r.Settings?.Text,
        DrawRectRequest r => r.Settings?.Text,
        DrawCubeRequest r => r.Settings?.Text,
        DrawCircleRequest r => r.Settings?.Text,
        DrawSphereRequest r => r.Settings?.Text,
        _ => null,
    };
}

using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

/// <summary>The gRPC servant of "Kelvo.RenderService", holding the engine-side service it serves.</summary>
/// <remarks>
/// Calls not overridden answer status Unimplemented (the generated base), so the device serves and
/// advertises the complete set of services while individual calls are still to come.
/// </remarks>
public class RenderServiceAdapter : RenderService.RenderServiceBase, IAdapter
{
    /// <summary>Keeps <paramref name="service"/>, which may be absent from the scene.</summary>
    public RenderServiceAdapter(IRenderService? service)
    {
        Service = service;
    }

    /// <summary>The engine-side service, or null when the scene has none.</summary>
    public IRenderService? Service { get; }

    /// <inheritdoc />
    public bool LogRequests { get; set; }
}

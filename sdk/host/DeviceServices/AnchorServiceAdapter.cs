using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

/// <summary>The gRPC servant of "Kelvo.AnchorService", holding the engine-side service it serves.</summary>
/// <remarks>
/// Calls not overridden answer status Unimplemented (the generated base), so the device serves and
/// advertises the complete set of services while individual calls are still to come.
/// </remarks>
public class AnchorServiceAdapter : AnchorService.AnchorServiceBase, IAdapter
{
    /// <summary>Keeps <paramref name="service"/>, which may be absent from the scene.</summary>
    public AnchorServiceAdapter(IAnchorService? service)
    {
        Service = service;
    }

    /// <summary>The engine-side service, or null when the scene has none.</summary>
    public IAnchorService? Service { get; }

    /// <inheritdoc />
    public bool LogRequests { get; set; }
}

using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

/// <summary>The gRPC servant of "Kelvo.DebugService", over the debug-field lister.</summary>
/// <remarks>Calls not overridden answer status Unimplemented (the generated base).</remarks>
public class DebugServiceAdapter : DebugService.DebugServiceBase, IAdapter
{
    /// <summary>Keeps the lister whose categories this servant exposes.</summary>
    public DebugServiceAdapter(DebugServiceImpl impl)
    {
        Impl = impl ?? throw new ArgumentNullException(nameof(impl));
    }

    /// <summary>The debug-field lister.</summary>
    public DebugServiceImpl Impl { get; }

    /// <inheritdoc />
    public bool LogRequests { get; set; }
}

using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>An empty marker component of hand rigs; not the wire enumeration <c>Kelvo.GRPC.DGS.HandJoints</c>.</summary>
public sealed class HandJoints : Behaviour
{
}

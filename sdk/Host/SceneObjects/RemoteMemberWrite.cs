using Grpc.Core;
using Kelvo.Diagnostics;

namespace Kelvo.Vorna.SDK;

/// <summary>What every remote write of a component member must pass before it is stored, whichever service carries it.</summary>
/// <remarks>
/// The scene-object service's component fields and the debug-field service both end here, so a switch of the
/// device's machinery or an out-of-range consumer setting is refused the same way on each. Main thread (the
/// machinery look-up reads the scene).
/// </remarks>
internal static class RemoteMemberWrite
{
    /// <summary>The longest a shown guardian stays up before it hides again, in seconds; an hour.</summary>
    /// <remarks>The anchor service's one numeric setting outside the consumer's; a huge wait never hides it at all.</remarks>
    internal const float MaxBoundaryToggleSeconds = 3600f;

    /// <summary>Refuses the write with PermissionDenied (a machinery switch) or InvalidArgument (out of range); returns when it may go ahead.</summary>
    /// <exception cref="RpcException">The write is refused; nothing was changed.</exception>
    public static void Require(object? target, string? member, object? value)
    {
        if (DeviceMachinery.IsSwitch(target, member))
        {
            throw ServantRefusal.Refusal(
                StatusCode.PermissionDenied, target!.GetType().Name + "." + member + " belongs to the device's own machinery and is not written remotely.");
        }

        // The object's name and tag, written through any of its components, are bounded as a name given at
        // creation is: each lives as long as its object.
        if (target is Kelvo.Engine.Component && member is nameof(Kelvo.Engine.Component.name) or nameof(Kelvo.Engine.Component.tag)
            && value is string { Length: > VornaServiceAdapter.MaxObjectNameLength } name)
        {
            throw ServantRefusal.Refusal(StatusCode.InvalidArgument, VornaServiceAdapter.NameTooLong(name.Length, member!));
        }

        if (target is SkeletonConsumer && !SkeletonConsumerLimits.Allows(member, value, out var error))
        {
            throw ServantRefusal.Refusal(StatusCode.InvalidArgument, error);
        }

        if (target is AnchorService && member == nameof(AnchorService.BoundaryToggleTimeout)
            && !SkeletonConsumerLimits.InRange(nameof(AnchorService), member, (0, MaxBoundaryToggleSeconds), value, out error))
        {
            throw ServantRefusal.Refusal(StatusCode.InvalidArgument, error);
        }
    }
}

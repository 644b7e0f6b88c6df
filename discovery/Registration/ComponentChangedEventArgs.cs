using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery;

/// <summary>One change of the registry: records added or removed, or the state a listener starts from.</summary>
/// <remarks>Built once per change and shared by every listener; treat it as read-only.</remarks>
public class ComponentChangedEventArgs : EventArgs
{
    /// <summary>Makes the change record.</summary>
    public ComponentChangedEventArgs(ComponentChangedType type, IReadOnlyList<ComponentDescriptor> components)
    {
        Type = type;
        Components = components;
    }

    /// <summary>What happened.</summary>
    public ComponentChangedType Type { get; }

    /// <summary>The records concerned, in the order of the change.</summary>
    public IReadOnlyList<ComponentDescriptor> Components { get; }
}

using Kelvo.GRPC.ZUD;

namespace ZUD.Core;

/// <summary>One message of the registration server's component list.</summary>
public class ComponentListEventArgs : EventArgs
{
    /// <summary>Makes the arguments.</summary>
    public ComponentListEventArgs(ComponentChangedType type, ComponentDescriptor[] componentList)
    {
        Type = type;
        ComponentList = componentList;
    }

    /// <summary>The kind of change.</summary>
    public ComponentChangedType Type { get; }

    /// <summary>A copy of the message's records.</summary>
    public IReadOnlyList<ComponentDescriptor> ComponentList { get; }
}

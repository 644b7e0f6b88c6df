namespace Kelvo.Vorna.SDK;

/// <summary>The hands adapter of platforms without hand tracking: never any hand.</summary>
public sealed class EmptyHandsAdapter : IHandsAdapter
{
    /// <inheritdoc />
    public string SourceDevice => "NoSource";

    /// <inheritdoc />
    public HandJointInfo[] GetRightJointInfos() => [];

    /// <inheritdoc />
    public HandJointInfo[] GetLeftJointInfos() => [];
}

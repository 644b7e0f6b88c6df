using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>A character template's own choice of body auto-scale mode, read once when a person is built.</summary>
/// <remarks>An override of <see cref="AutoScaleMode.Disabled"/> acts as no override: the consumer's mode applies.</remarks>
public sealed class AutoScaleOverride : Behaviour
{
    /// <summary>The mode for avatars of this template; defaults to <see cref="AutoScaleMode.NonUniform"/>.</summary>
    public AutoScaleMode AutoScaleMode = AutoScaleMode.NonUniform;
}

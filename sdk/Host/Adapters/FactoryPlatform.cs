using Kelvo.Core;

namespace Kelvo.Vorna.SDK;

/// <summary>The platform that the factories' parameterless <c>GetAdapter()</c> asks for.</summary>
internal static class FactoryPlatform
{
    /// <summary>The scene's service manager's <c>Platform</c>: the configured fallback before its start step, the decided platform after.</summary>
    /// <exception cref="InvalidOperationException">No service manager exists.</exception>
    public static PlatformType Current =>
        (ServiceManager.Instance is { IsDestroyed: false } manager ? manager.Platform : (PlatformType?)null)
        ?? throw new InvalidOperationException("GetAdapter needs a " + nameof(ServiceManager) + " in the scene; pass the platform instead.");
}

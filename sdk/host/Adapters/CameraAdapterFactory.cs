using Kelvo.Core;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Maps platforms to camera adapter types and makes one per process, on first request.</summary>
/// <remarks>
/// A second registration of a platform fails. A creation that fails is logged and the default adapter is
/// made instead. The camera adapters themselves (their base <c>CameraAdapter</c> and the default,
/// desktop and Android adapters) are not in this assembly yet, so adapters are plain objects here and
/// there is no default: a platform without an entry gets none. Main thread only; no lock.
/// </remarks>
public static class CameraAdapterFactory
{
    /// <summary>The type made for a platform without an entry (or after a failed creation); none until the default camera adapter exists.</summary>
    private static readonly Type? DefaultType = null;

    private static readonly AdapterFactory<object> Factory = new("Camera", DefaultType, replaceOnRegister: false, OnCreateFailure);

    /// <summary>Maps <paramref name="platform"/> to adapter type <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentException">The platform is registered already.</exception>
    public static void Register<T>(PlatformType platform) where T : class, new() =>
        Factory.Register(platform, typeof(T));

    /// <summary>The process's adapter, chosen by the service manager's current <c>Platform</c>, or none.</summary>
    /// <exception cref="InvalidOperationException">No service manager exists.</exception>
    public static object? GetAdapter() => GetAdapter(FactoryPlatform.Current);

    /// <summary>The process's adapter, made for <paramref name="platform"/> on the first call of the process, or none.</summary>
    public static object? GetAdapter(PlatformType platform) => Factory.GetAdapter(platform);

    internal static void Reset() => Factory.Reset();

    private static object? OnCreateFailure(PlatformType platform, Exception e)
    {
        EngineLog.Error("failed to generate requested camera adapter ( " + platform.ToDisplayName() + ")\n" + e.Message + "\n" + e.StackTrace);
        return DefaultType is null ? null : Activator.CreateInstance(DefaultType);
    }
}

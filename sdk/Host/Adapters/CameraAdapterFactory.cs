using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK;

/// <summary>Maps platforms to camera adapter types and makes one per process, on first request.</summary>
/// <remarks>
/// A second registration of a platform fails. A platform without an entry, or a creation that fails
/// (logged), gets <see cref="DefaultCameraAdapter"/>. Main thread only; no lock.
/// </remarks>
public static class CameraAdapterFactory
{
    /// <summary>The type made for a platform without an entry.</summary>
    private static readonly Type DefaultType = typeof(DefaultCameraAdapter);

    private static readonly AdapterFactory<CameraAdapter> Factory = new("Camera", DefaultType, replaceOnRegister: false, OnCreateFailure);

    /// <summary>Maps <paramref name="platform"/> to adapter type <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentException">The platform is registered already.</exception>
    public static void Register<T>(PlatformType platform) where T : CameraAdapter, new() =>
        Factory.Register(platform, typeof(T));

    /// <summary>The process's adapter, chosen by the service manager's current <c>Platform</c>.</summary>
    /// <exception cref="InvalidOperationException">No service manager exists.</exception>
    public static CameraAdapter GetAdapter() => GetAdapter(FactoryPlatform.Current);

    /// <summary>The process's adapter, made for <paramref name="platform"/> on the first call of the process.</summary>
    public static CameraAdapter GetAdapter(PlatformType platform) => Factory.GetAdapter(platform)!;

    internal static void Reset() => Factory.Reset();

    private static CameraAdapter OnCreateFailure(PlatformType platform, Exception e)
    {
        EngineLog.Error("failed to generate requested camera adapter ( " + platform.ToDisplayName() + ")\n" + e.Message + "\n" + e.StackTrace);
        return new DefaultCameraAdapter();
    }
}

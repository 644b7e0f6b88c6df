using Kelvo.Core;

namespace Kelvo.Vorna.SDK;

/// <summary>Maps platforms to controller adapter types and makes one per process, on first request.</summary>
/// <remarks>
/// A platform without an entry gets <see cref="EmptyControllerAdapter"/>; a second registration of a platform fails. Once made, the adapter is never
/// replaced, not even for a request naming another platform. Main thread only; no lock.
/// </remarks>
public static class ControllerAdapterFactory
{
    private static readonly AdapterFactory<IControllerAdapter> Factory = new("Controller", typeof(EmptyControllerAdapter), replaceOnRegister: false);

    /// <summary>Maps <paramref name="platform"/> to adapter type <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentException">The platform is registered already.</exception>
    public static void Register<T>(PlatformType platform) where T : class, IControllerAdapter, new() =>
        Factory.Register(platform, typeof(T));

    /// <summary>The process's adapter, chosen by the service manager's current <c>Platform</c>.</summary>
    /// <exception cref="InvalidOperationException">No service manager exists.</exception>
    public static IControllerAdapter GetAdapter() => GetAdapter(FactoryPlatform.Current);

    /// <summary>The process's adapter, made for <paramref name="platform"/> on the first call of the process.</summary>
    public static IControllerAdapter GetAdapter(PlatformType platform) => Factory.GetAdapter(platform)!;

    internal static void Reset() => Factory.Reset();
}

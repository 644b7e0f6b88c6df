namespace Kelvo.Discovery;

/// <summary>Settings of an in-process registration server with its discovery server.</summary>
/// <remarks>Read when <see cref="ZiriZud.Start"/> runs.</remarks>
public class ZudOptions
{
    /// <summary>Where the start-up probe asks for another discovery server, and how the process ends when one answers.</summary>
    public DiscoveryOptions Discovery { get; set; } = new();

    /// <summary>Where the registration server listens; defaults to port 1501 of every interface.</summary>
    public RegistrationServerOptions Registration { get; set; } = new();
}

using System.Net;
using Kelvo.Discovery.Internal;

namespace Kelvo.Discovery;

/// <summary>Where the registration server listens.</summary>
/// <remarks>Read when the server is created.</remarks>
public class RegistrationServerOptions
{
    /// <summary>The address to bind; defaults to every IPv4 interface (0.0.0.0).</summary>
    public IPAddress Address { get; set; } = IPAddress.Any;

    /// <summary>
    /// The TCP port to bind, 0 for one the system picks; null (the default) takes the shared configuration's
    /// registration port (1501 unless changed).
    /// </summary>
    public int? Port { get; set; }

    internal ILineSink Lines { get; set; } = ConsoleLineSink.Instance;

    /// <summary>The clock of each keep-alive answer's window and of the pause between queries; defaults to the system clock.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
}

using System.Net;
using Microsoft.Extensions.Logging;

namespace Kelvo.Hosting;

/// <summary>Receives one line of a gRPC host's own log: the level, the logger's category and the formatted text.</summary>
public delegate void GrpcHostLogSink(LogLevel level, string category, string message, Exception? exception);

/// <summary>Where and how a <see cref="GrpcServerHost"/> listens, stops and logs.</summary>
public sealed class GrpcServerHostOptions
{
    /// <summary>The address to listen on; loopback unless set.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The TCP port; 0 binds a free one, read back from <see cref="GrpcServerHost.Port"/>.</summary>
    public int Port { get; init; }

    /// <summary>How long a stop lets open calls finish before their connections are aborted.</summary>
    /// <remarks>Peers may hold streams open for as long as they like; without a bound a stop would wait for them for ever.</remarks>
    public TimeSpan ShutdownGrace { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Receives the host's own log lines at <see cref="MinimumLevel"/> and above; null discards them.</summary>
    public GrpcHostLogSink? Log { get; init; }

    /// <summary>A logger provider that receives the host's own log instead of <see cref="Log"/>; the host never disposes it.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>Adds further log providers (a console, say) beside <see cref="Log"/> or <see cref="LoggerProvider"/>.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The lowest level passed on from the servants' own loggers.</summary>
    /// <remarks>Kestrel and gRPC themselves are passed on from <see cref="LogLevel.Warning"/> up whatever this says: below it they report every connection and call.</remarks>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Warning;
}

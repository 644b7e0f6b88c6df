using Microsoft.Extensions.Hosting;

namespace Kelvo.VisionServer.Internal;

/// <summary>The settings and shared clock of one running server, read by every servant.</summary>
internal sealed class ServerSettings(VisionServerOptions options, IHostApplicationLifetime lifetime)
{
    private readonly IHostApplicationLifetime _lifetime = lifetime;

    internal TimeProvider Clock { get; } = options.Clock;

    internal TimeSpan FramePeriod { get; } = TimeSpan.FromSeconds(1.0 / options.FrameRate);

    internal TimeSpan CalibrationDuration { get; } = options.CalibrationDuration;

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC on the server's clock.</summary>
    internal double Now() => ToUnixSeconds(Clock.GetUtcNow());

    internal static double ToUnixSeconds(DateTimeOffset time) =>
        (time.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>A token that fires when the call ends or the server begins to stop, whichever is first.</summary>
    /// <remarks>
    /// Kestrel waits for open calls before it stops; ending every stream as soon as stopping begins
    /// is what keeps <c>DisposeAsync</c> short.
    /// </remarks>
    internal CancellationTokenSource LinkToCall(CancellationToken callToken) =>
        CancellationTokenSource.CreateLinkedTokenSource(callToken, _lifetime.ApplicationStopping);
}

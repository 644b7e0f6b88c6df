using System.Globalization;
using Kelvo.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvo.Vorna.SDK;

public partial class ServiceContainer
{
    /// <summary>How long a shutdown lets open calls finish before it cancels them, in milliseconds; 3000.</summary>
    /// <remarks>
    /// Peers keep transform, camera, hand and render streams open for as long as they like; without a
    /// bound the server's stop would wait for them for ever.
    /// </remarks>
    public const int DefaultShutdownGraceMilliseconds = 3000;

    /// <summary>How long past the grace period a shutdown waits for its other steps before it gives up, in milliseconds; 1000.</summary>
    /// <remarks>The stream clients and the registration client stop without waiting; this only bounds a step that hangs regardless.</remarks>
    internal const int ShutdownMarginMilliseconds = 1000;

    /// <summary>The grace period of <see cref="ShutdownAsync"/>; defaults to <see cref="DefaultShutdownGraceMilliseconds"/>.</summary>
    public TimeSpan ShutdownGracePeriod { get; set; } = TimeSpan.FromMilliseconds(DefaultShutdownGraceMilliseconds);

    /// <summary>Starts the gRPC server on the container's address and port, then the registration loop on a pool task.</summary>
    /// <remarks>Main thread or a pause-chain link. A running container only warns.</remarks>
    /// <exception cref="IOException">The port cannot be bound; the container stays stopped and can be started again.</exception>
    public void Start()
    {
        if (Volatile.Read(ref _isRunning))
        {
            VornaChannels.Warning("ServiceContainer: Cannot start service. Service is already running.");
            return;
        }

        var source = new CancellationTokenSource();
        _cancellationTokenSource = source;
        _vornaServiceAdapter.HostStopping = false;
        StartServices();
        Volatile.Write(ref _isRunning, true);
        _registrationLoop = Task.Run(() => StartConnectToZUDLoop(source.Token), CancellationToken.None);
    }

    /// <summary>
    /// Stops everything: the registration loop, the registration client, the stream clients, the camera-feed
    /// clients and the gRPC server. Never fails.
    /// </summary>
    /// <remarks>
    /// Every step runs even when an earlier one failed; each failure is logged. The server is always stopped
    /// and the running state cleared, so a later <see cref="Start"/> can bind the port again. Calls still open
    /// after <see cref="ShutdownGracePeriod"/> are cancelled, and the whole shutdown ends soon after that
    /// period whatever the registration loop is doing.
    /// </remarks>
    public Task ShutdownAsync() => TryShutdownAsync();

    /// <summary>
    /// The host's stop has begun: streams its own clients end from now on are that stop, not failures, and the
    /// registration loop and the skeleton stream end now (a discovery try still waiting would otherwise report its
    /// missing answer, and skeletons would pile up before a main thread that no longer drains).
    /// </summary>
    /// <remarks>Any thread; the shutdown itself follows. The next <see cref="Start"/> clears it.</remarks>
    internal void BeginShutdown()
    {
        _vornaServiceAdapter.HostStopping = true;
        try
        {
            _cancellationTokenSource?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        // The main thread drains no more from here on: skeletons still streaming in would only pile up behind it
        // and report the overflow. The shutdown's own step finds the client stopped.
        TryStep(_skeletonClient.Dispose);
    }

    /// <summary>The shutdown of <see cref="ShutdownAsync"/>; answers false when a step failed or it ran out of time.</summary>
    /// <remarks>A container that is not running only warns, and answers true: there was nothing to stop.</remarks>
    internal async Task<bool> TryShutdownAsync()
    {
        BeginShutdown();
        if (!Volatile.Read(ref _isRunning))
        {
            VornaChannels.Warning("Cannot stop service. Service is not running.");
            return true;
        }

        // The steps run on their own task, so even a step that blocks its thread cannot hold the caller.
        var grace = ShutdownGracePeriod;
        var steps = Task.Run(() => StopEverythingAsync(grace));
        var finished = await Task.WhenAny(steps, Task.Delay(grace + TimeSpan.FromMilliseconds(ShutdownMarginMilliseconds))).ConfigureAwait(false);
        var ok = finished == steps && await steps.ConfigureAwait(false);
        if (finished != steps)
        {
            ReportShutdownFailure(new TimeoutException("The services did not stop within the shutdown grace period."));
        }

        Volatile.Write(ref _isRunning, false);
        IsConnected = false;
        if (ok)
        {
            VornaChannels.Info("ServiceContainer.ShutdownAsync successfully completed.");
        }

        return ok;
    }

    /// <summary>Waits for <see cref="ShutdownAsync"/> and reports a failure of it; never fails.</summary>
    /// <remarks>Blocks the calling thread: call it on a pool task, never on the main thread (the pause chain awaits <see cref="ShutdownAsync"/> instead).</remarks>
    public void Shutdown()
    {
        try
        {
            ShutdownAsync().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            VornaChannels.Error("ServiceContainer failed in Shutdown. Error: " + e.Message);
        }
    }

    private void StartServices()
    {
        VornaChannels.Info(string.Format(CultureInfo.InvariantCulture, "{0} is starting services on {1}:{2}.", nameof(ServiceContainer), _localAddress, _port));
        var options = new GrpcServerHostOptions
        {
            Address = _localAddress,
            Port = _port,
            ShutdownGrace = ShutdownGracePeriod,
            Log = WriteHostLog,
        };

        VornaChannels.Info("ServiceContainer before calling grpc.server start.");

        // Mapped by each servant's own type, in adapter order, so a derived servant serves its overrides.
        _server = GrpcServerHost.Start(options, map =>
        {
            // One instance for every call: it holds no state.
            map.AddSingleton(new StoppingInterceptor());
            map.Register(static services => services.Configure<Grpc.AspNetCore.Server.GrpcServiceOptions>(
                static grpc => grpc.Interceptors.Add<StoppingInterceptor>()));
            foreach (var adapter in _adapters)
            {
                map.MapByRuntimeType(adapter);
            }
        });
        VornaChannels.Info("ServiceContainer services started.");
    }

    /// <summary>The server's own warnings and errors (a handler that threw, a connection that failed) go to the engine log.</summary>
    /// <remarks>
    /// A peer can make one handler fail with every call: each kind of line (its category and text, which names
    /// the method) is written when it starts, then counted, and the error quotes a short prefix of its message.
    /// </remarks>
    private static void WriteHostLog(LogLevel level, string category, string message, Exception? exception)
    {
        var source = category + ": " + message;
        var text = exception is null ? source : source + " Error: " + Kelvo.Diagnostics.LogText.Quote(exception.Message, 256);
        HostLogFailures.Report(source, text, level >= LogLevel.Error ? VornaChannels.Error : VornaChannels.Warning);
    }

    private static readonly Kelvo.Diagnostics.FailureGate HostLogFailures = new();

    private async Task<bool> StopEverythingAsync(TimeSpan grace)
    {
        var failed = false;
        failed |= !TryStep(() => _cancellationTokenSource.Cancel());
        failed |= !TryStep(() => _registrationClient?.Shutdown());
        failed |= !TryStep(_skeletonClient.Dispose);
        failed |= !TryStep(_objectDetectionClient.Dispose);
        failed |= !TryStep(DisconnectCameraFeeds);

        // The loop clears the component lists when it ends; a restart must not race that clearing. It winds
        // down while the server drains, within the same grace.
        var server = TryStepAsync(StopServerAsync);
        var loop = TryStepAsync(() => WaitForRegistrationLoopAsync(grace));
        failed |= !await server.ConfigureAwait(false);
        failed |= !await loop.ConfigureAwait(false);
        return !failed;
    }

    private async Task StopServerAsync()
    {
        var server = _server;
        _server = null;
        if (server is not null)
        {
            await server.StopAsync().ConfigureAwait(false);
        }
    }

    private async Task WaitForRegistrationLoopAsync(TimeSpan grace)
    {
        var loop = _registrationLoop;
        var finished = await Task.WhenAny(loop, Task.Delay(grace)).ConfigureAwait(false);
        if (finished != loop)
        {
            throw new TimeoutException("The registration loop did not end in time.");
        }
    }

    private void DisconnectCameraFeeds()
    {
        var clients = _cameraFeedByEndPoint.Values.ToArray();
        List<Exception>? errors = null;
        foreach (var client in clients)
        {
            try
            {
                client.Disconnect();
            }
            catch (Exception e)
            {
                (errors ??= []).Add(e);
            }
        }

        _cameraFeedByEndPoint.Clear();
        if (errors is not null)
        {
            throw new AggregateException(errors);
        }
    }

    private static bool TryStep(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            ReportShutdownFailure(e);
            return false;
        }
    }

    private static async Task<bool> TryStepAsync(Func<Task> step)
    {
        try
        {
            await step().ConfigureAwait(false);
            return true;
        }
        catch (Exception e)
        {
            ReportShutdownFailure(e);
            return false;
        }
    }

    private static void ReportShutdownFailure(Exception e) =>
        VornaChannels.Error("Failed in ShutdownAsync. Error: " + e.Message + ". " + e.StackTrace);
}

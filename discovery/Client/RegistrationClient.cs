using System.Globalization;
using System.Net;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.ZUD;

namespace ZUD.Core;

/// <summary>
/// Keeps a component's records registered on one registration server and follows that server's component list.
/// </summary>
/// <remarks>
/// Both jobs run on pool tasks over one insecure channel; their events are raised on those tasks, never on the
/// main thread. Nothing here throws to the caller: failures become lines through <see cref="OverrideWriteLine"/>.
/// After <see cref="Shutdown"/> the client is not used again.
/// </remarks>
public class RegistrationClient : IDisposable
{
    private readonly Lock _listenLock = new();
    private readonly Lock _keepAliveLock = new();
    private readonly GrpcChannel _channel;
    private readonly RegistrationService.RegistrationServiceClient _client;
    private readonly string _address;
    private readonly int _port;
    private readonly string _endPoint;
    private EventHandler<ComponentListEventArgs>? _componentListChanged;
    private AsyncDuplexStreamingCall<ComponentList, IsAliveQuery>? _duplex;
    private AsyncServerStreamingCall<ComponentsChanged>? _componentChangedStream;
    private CancellationTokenSource? _listenCancellationTokenSource;
    private CancellationTokenSource? _keepAliveCancellationTokenSource;
    private volatile bool _isShutdown;
    private int _disposed;

    /// <summary>Makes a client for the server at (<paramref name="address"/>, <paramref name="port"/>); nothing is sent yet.</summary>
    public RegistrationClient(string address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        _address = address;
        _port = port;
        _endPoint = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", _address, _port);
        _channel = GrpcChannel.ForAddress(new UriBuilder(Uri.UriSchemeHttp, _address, _port).Uri);
        _client = new RegistrationService.RegistrationServiceClient(_channel);
    }

    /// <summary>Makes a client for the server at (<paramref name="address"/>, <paramref name="port"/>).</summary>
    public RegistrationClient(IPAddress address, int port)
        : this((address ?? throw new ArgumentNullException(nameof(address))).ToString(), port)
    {
    }

    /// <summary>Makes a client for the server at <paramref name="endPoint"/>.</summary>
    public RegistrationClient(IPEndPoint endPoint)
        : this((endPoint ?? throw new ArgumentNullException(nameof(endPoint))).Address, endPoint.Port)
    {
    }

    /// <summary>Finalises the client by shutting it down.</summary>
    ~RegistrationClient()
    {
        try
        {
            Shutdown();
        }
        catch (Exception)
        {
            // Nothing may escape on the finaliser thread.
        }
    }

    /// <summary>Raised once at the end of every keep-alive loop, on that loop's task.</summary>
    public event EventHandler? ConnectionLost;

    /// <summary>
    /// Raised for every message of the server's component list, on the listening task; the next message is read
    /// once the handlers return. The first handler starts listening, removing the last one stops it.
    /// </summary>
    public event EventHandler<ComponentListEventArgs> ComponentListChanged
    {
        add
        {
            lock (_listenLock)
            {
                _componentListChanged += value;
                if (value is not null && _componentListChanged?.GetInvocationList().Length == 1)
                {
                    StartListening();
                }
            }
        }

        remove
        {
            lock (_listenLock)
            {
                _componentListChanged -= value;
                if (_componentListChanged is null)
                {
                    StopListening();
                }
            }
        }
    }

    /// <summary>"{address}:{port}" of the server, for log lines.</summary>
    public string EndPoint => _endPoint;

    /// <summary>Where the client's lines go, one line per call; standard output when null.</summary>
    public Action<string>? OverrideWriteLine { get; set; }

    /// <summary>Registers the records and keeps them alive until the link ends.</summary>
    /// <param name="components">The caller's records; changes made to them travel with the next answer.</param>
    /// <returns>A task that completes, never failing, after the link has ended and <see cref="ConnectionLost"/> was raised.</returns>
    public Task Register(ComponentDescriptor[] components) => StartKeepAliveLoop(components ?? []);

    /// <summary>Makes the loop's cancellation source and runs the keep-alive loop on a pool task.</summary>
    internal Task StartKeepAliveLoop(ComponentDescriptor[] records)
    {
        CancellationTokenSource cts;
        lock (_keepAliveLock)
        {
            cts = new CancellationTokenSource();
            _keepAliveCancellationTokenSource = cts;
            if (_isShutdown)
            {
                cts.Cancel();
            }
        }

        return Task.Run(() => KeepAliveLoop(records, cts.Token));
    }

    /// <summary>Ends the keep-alive loop and stops listening. Any thread, any time.</summary>
    public void Shutdown()
    {
        _isShutdown = true;
        StopKeepAliveLoop();
        StopListening();
    }

    /// <summary>Shuts the client down and releases its channel.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Shuts the client down; with <paramref name="disposing"/> also releases the channel.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        Shutdown();
        if (disposing)
        {
            _channel.Dispose();
        }
    }

    internal void StopKeepAliveLoop()
    {
        CancellationTokenSource? cts;
        lock (_keepAliveLock)
        {
            cts = _keepAliveCancellationTokenSource;
        }

        cts?.Cancel();

        // A keep-alive answer waiting on a stalled server does not watch the token; ending the call releases it.
        Volatile.Read(ref _duplex)?.Dispose();
    }

    internal void StartListening()
    {
        // Called under the listen lock. The source exists before the loop runs, so a stop during its start ends it.
        var cts = new CancellationTokenSource();
        _listenCancellationTokenSource = cts;
        if (_isShutdown)
        {
            cts.Cancel();
        }

        _ = Task.Run(() => ListenToComponentsLoop(cts));
    }

    internal void StopListening()
    {
        CancellationTokenSource? cts;
        AsyncServerStreamingCall<ComponentsChanged>? call;
        lock (_listenLock)
        {
            cts = _listenCancellationTokenSource;
            call = _componentChangedStream;
            _listenCancellationTokenSource = null;
            _componentChangedStream = null;
        }

        // Outside the lock: cancelling may run the loop's continuation on this thread.
        cts?.Cancel();
        call?.Dispose();
    }

    internal async Task KeepAliveLoop(ComponentDescriptor[] components, CancellationToken token)
    {
        AsyncDuplexStreamingCall<ComponentList, IsAliveQuery>? call = null;
        try
        {
            token.ThrowIfCancellationRequested();
            call = _client.Register();
            _duplex = call;
            await SendKeepAliveResponse(call, components).ConfigureAwait(false);
            while (await call.ResponseStream.MoveNext(token).ConfigureAwait(false))
            {
                await SendKeepAliveResponse(call, components).ConfigureAwait(false);
            }

            WriteLine("RegistrationClient KeepAliveLoop ended succesfully.");
            if (token.IsCancellationRequested)
            {
                WriteLine("RegistrationClient KeepAliveLoop canceled.");
            }
        }
        catch (Exception e) when (token.IsCancellationRequested && IsOwnStop(e))
        {
            // Our own shutdown ended the call under a read or a write: an ordinary stop, not a failure.
            WriteLine("RegistrationClient KeepAliveLoop canceled.");
        }
        catch (Exception e)
        {
            WriteLine("RegistrationClient failed in KeepAliveLoop. Error:" + await FailureTextAsync(call, e).ConfigureAwait(false));
        }
        finally
        {
            // Ends the call on the server too, so our records go at once instead of after a missed answer.
            call?.Dispose();
            Interlocked.CompareExchange(ref _duplex, null, call);
        }

        try
        {
            ConnectionLost?.Invoke(this, EventArgs.Empty);
        }
        catch (Exception e)
        {
            WriteLine("RegistrationClient failed in KeepAliveLoop. Error:" + e.Message);
        }
    }

    // A write that meets a call the server has already ended (a refused record) fails without the server's reason;
    // the reason is the call's status, read from its response stream, briefly.
    private static async Task<string> FailureTextAsync(AsyncDuplexStreamingCall<ComponentList, IsAliveQuery>? call, Exception e)
    {
        if (call is null || e is RpcException)
        {
            return e.Message;
        }

        try
        {
            await call.ResponseStream.MoveNext(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
        }
        catch (RpcException status)
        {
            return status.Message;
        }
        catch (Exception)
        {
            // No status to be had: the write's own failure says what is known.
        }

        return e.Message;
    }

    internal static Task SendKeepAliveResponse(AsyncDuplexStreamingCall<ComponentList, IsAliveQuery> call, ComponentDescriptor[] components)
    {
        // Copies taken now: the owner may refresh a record (its battery level) while the answer is serialised.
        var list = new ComponentList();
        list.Components.AddRange(components.Where(c => c is not null).Select(c => c.Clone()));
        return call.RequestStream.WriteAsync(list);
    }

    internal async Task ListenToComponentsLoop(CancellationTokenSource cts)
    {
        WriteLine("RegistrationClient starts ListenToComponentsLoop.");
        AsyncServerStreamingCall<ComponentsChanged>? call = null;
        try
        {
            lock (_listenLock)
            {
                cts.Token.ThrowIfCancellationRequested();
                call = _client.ListenToComponents(new Empty());
                _componentChangedStream = call;
            }

            while (await call.ResponseStream.MoveNext(cts.Token).ConfigureAwait(false))
            {
                var message = call.ResponseStream.Current;
                WriteLine(string.Format(
                    CultureInfo.InvariantCulture,
                    "{0} received Type: {1} Components: {2}.",
                    "RegistrationClient",
                    message.Type,
                    Kelvo.Discovery.ComponentDescriptorExtensions.JoinNames(message.Components)));
                Volatile.Read(ref _componentListChanged)?.Invoke(this, new ComponentListEventArgs(message.Type, [.. message.Components]));
            }

            WriteLine(cts.IsCancellationRequested
                ? "RegistrationClient ListenToComponentsLoop canceled."
                : "RegistrationClient ListenToComponentsLoop NOT canceled.");
        }
        catch (Exception e) when (cts.IsCancellationRequested && IsOwnStop(e))
        {
            WriteLine("RegistrationClient ListenToComponentsLoop canceled.");
        }
        catch (Exception e)
        {
            WriteLine("RegistrationClient failed in ListenToComponentsLoop. Error: " + e.Message);
        }
        finally
        {
            lock (_listenLock)
            {
                if (ReferenceEquals(_componentChangedStream, call))
                {
                    _componentChangedStream = null;
                }
            }

            call?.Dispose();
        }
    }

    // What a call ended by this side's own cancellation or disposal throws; anything else is a real failure. A call
    // disposed under a pending read can also surface as the stream aborted (Unavailable) rather than cancelled.
    private static bool IsOwnStop(Exception e) =>
        e is OperationCanceledException or ObjectDisposedException or RpcException { StatusCode: StatusCode.Cancelled or StatusCode.Unavailable };

    internal void WriteLine(string text)
    {
        var sink = OverrideWriteLine;
        if (sink is not null)
        {
            sink(text);
        }
        else
        {
            Console.Out.WriteLine(text);
        }
    }
}

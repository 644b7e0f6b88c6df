using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// A minimal HTTP server that answers every request with one configured video file ("video/mp4",
/// chunked), or 404 while the file is missing. It never reads a path from a request.
/// </summary>
/// <remarks>
/// Listens on the loopback address unless another address is given. The listener accepts on its own thread;
/// each connection is then read and answered with asynchronous I/O, so an idle connection holds no thread.
/// At most <see cref="MaxConnections"/> connections are open at once (more are closed at once), at most
/// <see cref="MaxWorkers"/> of them are served a file at a time, and a request head that has not arrived within
/// the head timeout is answered 408. All of them read only the configured path.
/// </remarks>
public sealed class SimpleHTTPServer : IDisposable
{
    /// <summary>The default port.</summary>
    public const int DefaultPort = 8080;

    /// <summary>Size of each chunk copied from the file, in bytes (512 KiB).</summary>
    public const int ChunkSize = 524288;

    /// <summary>Files served at the same time; a request beyond them waits for one to finish.</summary>
    public const int MaxWorkers = 32;

    /// <summary>Connections open at the same time; one beyond them is closed as soon as it is accepted.</summary>
    public const int MaxConnections = 512;

    /// <summary>Time a client has to send its whole request head: 10 seconds.</summary>
    public static readonly TimeSpan DefaultHeadTimeout = TimeSpan.FromSeconds(10);

    // A request head larger than this is refused: the server needs nothing from it.
    private const int MaxRequestHeadBytes = 16 * 1024;

    private readonly string _path;
    private readonly TimeSpan _headTimeout;
    private readonly TcpListener _listener;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _workers = new(MaxWorkers, MaxWorkers);
    private readonly CancellationTokenSource _stopping = new();
    private int _connections;
    private int _stopped;

    /// <summary>Serves <paramref name="path"/> on the loopback address, port <see cref="DefaultPort"/>.</summary>
    public SimpleHTTPServer(string path)
        : this(path, DefaultPort)
    {
    }

    /// <summary>Serves <paramref name="path"/> on the loopback address and <paramref name="port"/> (0: a free port).</summary>
    public SimpleHTTPServer(string path, int port)
        : this(path, port, IPAddress.Loopback)
    {
    }

    /// <summary>Serves <paramref name="path"/> on <paramref name="address"/> and <paramref name="port"/> (0: a free port).</summary>
    /// <exception cref="SocketException">The port could not be bound.</exception>
    public SimpleHTTPServer(string path, int port, IPAddress address)
        : this(path, port, address, DefaultHeadTimeout)
    {
    }

    /// <summary>As the public constructors, with the time a client has to send its request head.</summary>
    internal SimpleHTTPServer(string path, int port, IPAddress address, TimeSpan headTimeout)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(address);
        _path = path;
        _headTimeout = headTimeout;
        _listener = new TcpListener(address, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Listen) { IsBackground = true, Name = "SimpleHTTPServer" };
        _thread.Start();
    }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>The served file.</summary>
    public string FilePath => _path;

    /// <summary>Connections open now.</summary>
    public int OpenConnections => Volatile.Read(ref _connections);

    /// <summary>Connections being served the file now (holding one of the <see cref="MaxWorkers"/>); for tests.</summary>
    internal int Serving => MaxWorkers - _workers.CurrentCount;

    /// <summary>Stops listening, ends the open connections and waits for the listener thread; a second call does nothing.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        _stopping.Cancel();
        _listener.Stop();
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>Same as <see cref="Stop"/>.</summary>
    public void Dispose() => Stop();

    private void Listen()
    {
        while (Volatile.Read(ref _stopped) == 0)
        {
            try
            {
                var client = _listener.AcceptTcpClient();
                if (Interlocked.Increment(ref _connections) > MaxConnections)
                {
                    Interlocked.Decrement(ref _connections);
                    client.Dispose();
                    continue;
                }

                // Off the listener thread: a head already buffered would otherwise be served before the next accept.
                _ = Task.Run(() => ProcessAsync(client));
            }
            catch (Exception e)
            {
                if (Volatile.Read(ref _stopped) != 0)
                {
                    return;
                }

                EngineLog.Info(e.Message);
            }
        }
    }

    private async Task ProcessAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var headersSent = false;
            var serving = false;
            try
            {
                var head = await ReadRequestHeadAsync(stream).ConfigureAwait(false);
                if (head != HeadResult.Complete)
                {
                    await WriteAsync(stream, head == HeadResult.TimedOut
                        ? "HTTP/1.1 408 Request Timeout\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"
                        : "HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", _stopping.Token).ConfigureAwait(false);
                    return;
                }

                await _workers.WaitAsync(_stopping.Token).ConfigureAwait(false);
                serving = true;
                if (!File.Exists(_path))
                {
                    await WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", _stopping.Token).ConfigureAwait(false);
                    return;
                }

                await using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
                await WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n", _stopping.Token).ConfigureAwait(false);
                headersSent = true;
                var buffer = new byte[ChunkSize];
                int read;
                while ((read = await file.ReadAsync(buffer, _stopping.Token).ConfigureAwait(false)) > 0)
                {
                    await WriteAsync(stream, read.ToString("x", CultureInfo.InvariantCulture) + "\r\n", _stopping.Token).ConfigureAwait(false);
                    await stream.WriteAsync(buffer.AsMemory(0, read), _stopping.Token).ConfigureAwait(false);
                    await WriteAsync(stream, "\r\n", _stopping.Token).ConfigureAwait(false);
                    await stream.FlushAsync(_stopping.Token).ConfigureAwait(false);
                }

                await WriteAsync(stream, "0\r\n\r\n", _stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
            {
                // Stopped: the connection closes with the server.
            }
            catch (Exception e)
            {
                EngineLog.Info(e.Message);
                if (!headersSent)
                {
                    await TryWriteAsync(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n").ConfigureAwait(false);
                }
            }
            finally
            {
                if (serving)
                {
                    _workers.Release();
                }

                Interlocked.Decrement(ref _connections);
            }
        }
    }

    private enum HeadResult
    {
        Complete,
        TimedOut,
        Bad,
    }

    // Reads up to the blank line that ends the head, all of it within the head timeout (a client trickling one
    // byte at a time gets no longer); a head that is too large or cut short is bad.
    private async Task<HeadResult> ReadRequestHeadAsync(NetworkStream stream)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        timeout.CancelAfter(_headTimeout);
        var buffer = new byte[1024];
        var window = 0u;
        var count = 0;
        try
        {
            while (count < MaxRequestHeadBytes)
            {
                var read = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    return HeadResult.Bad;
                }

                for (var i = 0; i < read && count < MaxRequestHeadBytes; i++, count++)
                {
                    window = (window << 8) | buffer[i];
                    if (window == 0x0D0A0D0A)
                    {
                        return HeadResult.Complete;
                    }
                }
            }

            return HeadResult.Bad;
        }
        catch (OperationCanceledException) when (!_stopping.IsCancellationRequested)
        {
            return HeadResult.TimedOut;
        }
    }

    private static ValueTask WriteAsync(Stream stream, string text, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), token);

    private static async Task TryWriteAsync(Stream stream, string text)
    {
        try
        {
            await WriteAsync(stream, text, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The client has gone; nothing more to tell it.
        }
    }
}

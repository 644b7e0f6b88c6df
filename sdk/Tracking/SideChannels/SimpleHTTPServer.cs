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
/// Listens on the loopback address unless another address is given. The listener runs on its own
/// thread and every request on a thread of its own; all of them read only the configured path.
/// </remarks>
public sealed class SimpleHTTPServer : IDisposable
{
    /// <summary>The default port.</summary>
    public const int DefaultPort = 8080;

    /// <summary>Size of each chunk copied from the file, in bytes (512 KiB).</summary>
    public const int ChunkSize = 524288;

    // A request head larger than this is refused: the server needs nothing from it.
    private const int MaxRequestHeadBytes = 16 * 1024;

    private readonly string _path;
    private readonly TcpListener _listener;
    private readonly Thread _thread;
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
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(address);
        _path = path;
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

    /// <summary>Stops listening and waits for the listener thread; a second call does nothing.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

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
                new Thread(() => Process(client)) { IsBackground = true, Name = "SimpleHTTPServer request" }.Start();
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

    private void Process(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var headersSent = false;
            try
            {
                if (!ReadRequestHead(stream))
                {
                    Write(stream, "HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                }

                if (!File.Exists(_path))
                {
                    Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                }

                using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
                headersSent = true;
                var buffer = new byte[ChunkSize];
                int read;
                while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
                {
                    Write(stream, read.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
                    stream.Write(buffer, 0, read);
                    Write(stream, "\r\n");
                    stream.Flush();
                }

                Write(stream, "0\r\n\r\n");
            }
            catch (Exception e)
            {
                EngineLog.Info(e.Message);
                if (!headersSent)
                {
                    TryWrite(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                }
            }
        }
    }

    // Reads up to the blank line that ends the head; false for a head that is too large or cut short.
    private static bool ReadRequestHead(NetworkStream stream)
    {
        stream.ReadTimeout = 10000;
        var window = 0u;
        for (var count = 0; count < MaxRequestHeadBytes; count++)
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                return false;
            }

            window = (window << 8) | (uint)b;
            if (window == 0x0D0A0D0A)
            {
                return true;
            }
        }

        return false;
    }

    private static void Write(Stream stream, string text) => stream.Write(Encoding.ASCII.GetBytes(text));

    private static void TryWrite(Stream stream, string text)
    {
        try
        {
            Write(stream, text);
        }
        catch (IOException)
        {
            // The client has gone; nothing more to tell it.
        }
    }
}

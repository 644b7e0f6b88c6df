using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvo.Discovery.Tests.Infrastructure;

/// <summary>Raw datagrams to and from 127.0.0.1.</summary>
internal static class Loopback
{
    public static readonly IPAddress Address = IPAddress.Loopback;

    /// <summary>
    /// Unless a test passes its own exit action, an attempt to end the process throws instead of
    /// taking the test run down.
    /// </summary>
    public static DiscoveryOptions Options(CapturingLines? lines = null, Action<int>? exit = null) => new()
    {
        TargetAddresses = [Address],
        Lines = lines ?? new CapturingLines(),
        ExitProcess = exit ?? (code => throw new InvalidOperationException("A test must not end the process.")),
    };

    /// <summary>Sends the bytes to the port and returns the first reply as text, or null after the timeout.</summary>
    public static async Task<string?> AskAsync(int port, byte[] request, int timeoutMs = 3000)
    {
        using var client = new UdpClient(new IPEndPoint(Address, 0));
        await client.SendAsync(request, request.Length, new IPEndPoint(Address, port));
        // The timer starts after the send, so timeoutMs limits only the wait for the reply.
        using var timeout = new CancellationTokenSource(timeoutMs);
        try
        {
            var reply = await client.ReceiveAsync(timeout.Token);
            return Encoding.UTF8.GetString(reply.Buffer);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public static Task<string?> AskAsync(int port, string request, int timeoutMs = 3000)
        => AskAsync(port, Encoding.UTF8.GetBytes(request), timeoutMs);
}

/// <summary>Answers every datagram with one fixed text, as a foreign or broken discovery server might.</summary>
internal sealed class FixedResponder : IDisposable
{
    private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public FixedResponder(string reply)
    {
        // The socket is bound by now, so a datagram sent before the loop first runs waits in the
        // socket's buffer.
        Port = ((IPEndPoint)_socket.Client.LocalEndPoint!).Port;
        var bytes = Encoding.UTF8.GetBytes(reply);
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                var request = await _socket.ReceiveAsync(_stop.Token);
                await _socket.SendAsync(bytes, bytes.Length, request.RemoteEndPoint);
            }
        });
    }

    public int Port { get; }

    public void Dispose()
    {
        // Cancelling ends a pending receive; the wait below then gives the loop time to finish
        // before the token source it reads is disposed.
        _stop.Cancel();
        _socket.Dispose();
        try
        {
            // A cancelled receive ends the loop's task as cancelled, which Wait reports as an
            // AggregateException; that is the usual way out, so it is swallowed.
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }
}

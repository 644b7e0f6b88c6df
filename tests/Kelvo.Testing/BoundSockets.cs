using System.Globalization;
using System.Net;

namespace Kelvo.Testing;

/// <summary>The local addresses the kernel holds sockets bound on, read back from <c>/proc/net</c>.</summary>
/// <remarks>
/// What a component says it bound can differ from what it did; the kernel's own tables settle it. They list
/// every socket of this network namespace, so a test asks by a port its own component chose. Linux only.
/// </remarks>
public static class BoundSockets
{
    private const string TcpListenState = "0A";

    /// <summary>The addresses of TCP sockets listening on <paramref name="port"/>.</summary>
    public static IReadOnlyList<IPAddress> TcpListening(int port) =>
        [.. Read("/proc/net/tcp", port, TcpListenState), .. Read("/proc/net/tcp6", port, TcpListenState)];

    /// <summary>The addresses of UDP sockets bound on <paramref name="port"/>.</summary>
    public static IReadOnlyList<IPAddress> Udp(int port) =>
        [.. Read("/proc/net/udp", port, null), .. Read("/proc/net/udp6", port, null)];

    private static IEnumerable<IPAddress> Read(string table, int port, string? state)
    {
        if (!File.Exists(table))
        {
            yield break;
        }

        foreach (var line in File.ReadLines(table).Skip(1))
        {
            // "sl local_address rem_address st ...", the address as hex words in host order, then ":PORT".
            var columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (columns.Length < 4 || (state is not null && columns[3] != state))
            {
                continue;
            }

            var local = columns[1].Split(':');
            if (int.Parse(local[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) != port)
            {
                continue;
            }

            var bytes = new byte[local[0].Length / 2];
            for (var word = 0; word < bytes.Length / 4; word++)
            {
                var value = uint.Parse(local[0].AsSpan(word * 8, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                BitConverter.TryWriteBytes(bytes.AsSpan(word * 4, 4), value);
            }

            yield return new IPAddress(bytes);
        }
    }
}

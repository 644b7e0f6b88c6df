/*
 * Gives the server tests a float packer and unpacker, a logger that keeps entries in memory, and a
 * fixture that owns one server and one gRPC channel. The test runner awaits InitializeAsync before
 * the first test that uses the fixture and DisposeAsync after the last, so Server and Channel are
 * null until then. The fixture hands Logs to the server, so entries pile up across the tests that
 * share it.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using Google.Protobuf;
using Grpc.Net.Client;
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Tests;

/// <summary>Decodes packed float arrays on its own, so a fault shared by the server's encoder and decoder still shows.</summary>
internal static class Packed
{
    internal static float[] Floats(ByteString bytes)
    {
        var span = bytes.Span;
        // Without this check the integer division below would silently drop up to three trailing
        // bytes.
        Assert.Equal(0, span.Length % 4);
        var values = new float[span.Length / 4];
        for (var i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadSingleLittleEndian(span.Slice(i * 4, 4));
        return values;
    }

    internal static Vector3[] Vectors(ByteString bytes)
    {
        // Stricter than the check in Floats: 16 bytes are four whole floats, but would leave one
        // over after the first vector.
        Assert.Equal(0, bytes.Length % 12);
        var f = Floats(bytes);
        var values = new Vector3[f.Length / 3];
        for (var i = 0; i < values.Length; i++)
            values[i] = new Vector3(f[3 * i], f[(3 * i) + 1], f[(3 * i) + 2]);
        return values;
    }

    internal static ByteString Of(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return ByteString.CopyFrom(bytes);
    }

    /// <summary>
    /// The tolerance bounds the length of the difference, not each component. A NaN component makes
    /// the comparison false, so it fails.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Keeps every log entry the server writes, for tests that check a rejection was logged.</summary>
internal sealed class CapturingLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<(string Category, LogLevel Level, EventId Id, string Message, Exception? Exception)> _entries = new();

    /// <summary>
    /// Each read copies the queue, so a list taken earlier does not show entries logged later.
    /// </summary>
    internal IReadOnlyList<(string Category, LogLevel Level, EventId Id, string Message, Exception? Exception)> Entries => [.. _entries];

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _entries);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<(string, LogLevel, EventId, string, Exception?)> entries) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Formats the message at once and stores plain text; the queue is concurrent because
        /// server threads may log at the same time.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            entries.Enqueue((category, logLevel, eventId, formatter(state, exception), exception));
    }
}

/// <summary>One server on a loopback port and a client channel to it, shared by the tests of a class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    internal CapturingLoggerProvider Logs { get; } = new();

    internal VisionServerHost Server { get; private set; } = null!;

    internal GrpcChannel Channel { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await VisionServerHost.StartAsync(new VisionServerOptions
        {
            FrameRate = 60,
            CalibrationDuration = TimeSpan.FromMilliseconds(50),
            LoggerProvider = Logs,
        });
        // The options set no port, so the address can be built only once the started server
        // reports its own.
        Channel = GrpcChannel.ForAddress("http://127.0.0.1:" + Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so the server does not shut down with this channel still
        // connected.
        Channel.Dispose();
        await Server.DisposeAsync();
    }
}

using System.Buffers.Binary;
using System.Collections;
using System.Net.Sockets;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// Pushes the bone poses of every visible avatar to an outside viewer over one TCP connection: the
/// validation bytes once per connection, then one length-prefixed frame per rendered frame.
/// </summary>
/// <remarks>
/// Frames are built on the main thread at the end of each frame and sent by one pool task; the sender
/// always takes the latest complete frame, and frames replaced before they were sent are skipped.
/// Poses are mirrored across the plane x = 0 (−x, y, z; x, −y, −z, w).
/// </remarks>
public class SkeletonWebStreamer : Singleton<SkeletonWebStreamer>
{
    /// <summary>Bones sent per person.</summary>
    public const int BoneCount = 93;

    /// <summary>Floats per person: 7 per bone.</summary>
    public const int ValuesPerPerson = BoneCount * 7;

    /// <summary>The 64-bit value whose little-endian bytes open every connection.</summary>
    public const ulong InitialValidationTokenValue = 0x4C4B534F564C454BUL;

    /// <summary>Time between two connection attempts, in milliseconds.</summary>
    public const int RetryMilliseconds = 1000;

    private const int MaxPersons = 255;

    /// <summary>Host name or address of the viewer.</summary>
    public string HostUri = "127.0.0.1";

    /// <summary>Port of the viewer; 13000 by default.</summary>
    public int Port = 13000;

    private readonly object _frameLock = new();
    private readonly AutoResetEvent _frameSignal = new(false);
    private readonly Stack<byte[]> _spare = new();
    private float[] _floats = [];
    private byte[]? _pending;
    private CancellationTokenSource? _cancellation;
    private Coroutine? _routine;

    /// <summary>The 8 validation bytes.</summary>
    public static byte[] InitialValidationToken
    {
        get
        {
            var bytes = new byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(bytes, InitialValidationTokenValue);
            return bytes;
        }
    }

    /// <summary>The sender task of the current enable, or none.</summary>
    internal Task? Sender { get; private set; }

    /// <summary>Appends text to "pelnor_output.txt" in the working folder.</summary>
    public static void AppendToFile(string text) => File.AppendAllText("pelnor_output.txt", text);

    /// <summary>Builds one frame of the current visible persons.</summary>
    internal byte[] BuildFrame()
    {
        // A consumer destroyed with its scene still answers Instance until a new one registers; it has no people to show.
        var consumer = SkeletonConsumer.Instance is { IsDestroyed: false } live ? live : null;
        var persons = (consumer?.Persons ?? []).Where(p => p.IsModelVisible).Take(MaxPersons).Select(p => p.RootBoneDFS).ToArray();
        return BuildFrame(persons);
    }

    /// <summary>Builds one frame of the given rigs (each a person's bones, depth first from the root), at most <see cref="MaxPersons"/>.</summary>
    internal byte[] BuildFrame(IReadOnlyList<Transform[]?> rigs)
    {
        var n = Math.Min(rigs.Count, MaxPersons);
        if (_floats.Length < ValuesPerPerson * n || _floats.Length == 0)
        {
            _floats = new float[ValuesPerPerson * Math.Max(n, 1)];
        }

        for (var i = 0; i < n; i++)
        {
            var bones = rigs[i] ?? [];
            var at = ValuesPerPerson * i;
            for (var b = 0; b < Math.Min(BoneCount, bones.Length); b++, at += 7)
            {
                var p = bones[b].localPosition;
                var r = bones[b].localRotation;
                _floats[at] = -p.x;
                _floats[at + 1] = p.y;
                _floats[at + 2] = p.z;
                _floats[at + 3] = r.x;
                _floats[at + 4] = -r.y;
                _floats[at + 5] = -r.z;
                _floats[at + 6] = r.w;
            }

            // The buffer is reused: records a rig with fewer bones does not fill would otherwise still hold the
            // bones of whoever had this slot in an earlier frame.
            Array.Clear(_floats, at, (ValuesPerPerson * (i + 1)) - at);
        }

        var length = 1 + (n * ValuesPerPerson * 4);
        var frame = Rent(4 + length);
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        frame[4] = (byte)n;
        for (var i = 0; i < n * ValuesPerPerson; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(frame.AsSpan(5 + (4 * i)), _floats[i]);
        }

        return frame;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _floats = new float[ValuesPerPerson];
        _cancellation = new CancellationTokenSource();
        var token = _cancellation.Token;
        _routine = StartCoroutine(EndOfFrameRoutine(token));
        Sender = Task.Run(() => SendLoopAsync(token));
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _cancellation?.Cancel();
        if (_routine is not null)
        {
            StopCoroutine(_routine);
            _routine = null;
        }
    }

    private IEnumerator EndOfFrameRoutine(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            yield return new WaitForEndOfFrame();
            try
            {
                var frame = BuildFrame();
                lock (_frameLock)
                {
                    if (_pending is not null)
                    {
                        _spare.Push(_pending);
                    }

                    _pending = frame;
                }

                _frameSignal.Set();
            }
            catch (Exception e)
            {
                LogError("Exception: " + e.Message, "SerializeTransforms");
            }
        }
    }

    // A buffer of exactly that size that the sender is not reading; sizes change only with the person count.
    private byte[] Rent(int size)
    {
        lock (_frameLock)
        {
            while (_spare.Count > 0)
            {
                var buffer = _spare.Pop();
                if (buffer.Length == size)
                {
                    return buffer;
                }
            }
        }

        return new byte[size];
    }

    private async Task SendLoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            using var client = await ConnectAsync(token).ConfigureAwait(false);
            if (client is null)
            {
                EngineLog.Info("Connection was cancelled by the user.");
                return;
            }

            var stream = client.GetStream();
            try
            {
                await stream.WriteAsync(InitialValidationToken, token).ConfigureAwait(false);
                EngineLog.Info("Initial token sent successfully!");
                await SendFramesAsync(client, stream, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                EngineLog.Error("Failed in send skeleton loop. Error: " + e.Message + ", Stack: " + e.StackTrace);
            }
        }
    }

    private async Task SendFramesAsync(TcpClient client, NetworkStream stream, CancellationToken token)
    {
        while (client.Connected && !token.IsCancellationRequested)
        {
            WaitHandle.WaitAny([_frameSignal, token.WaitHandle]);
            token.ThrowIfCancellationRequested();
            byte[]? frame;
            lock (_frameLock)
            {
                frame = _pending;
                _pending = null;
            }

            if (frame is null)
            {
                continue;
            }

            try
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(frame);
                await stream.WriteAsync(frame.AsMemory(0, 4), token).ConfigureAwait(false);
                token.ThrowIfCancellationRequested();
                await stream.WriteAsync(frame.AsMemory(4, length), token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                // The viewer went away: log it and reconnect with a new client.
                EngineLog.Error("Failed in send skeleton loop. Error: " + e.Message + ", Stack: " + e.StackTrace);
                return;
            }
            finally
            {
                lock (_frameLock)
                {
                    _spare.Push(frame);
                }
            }
        }
    }

    private async Task<TcpClient?> ConnectAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            var client = new TcpClient { NoDelay = true };
            EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Trying to connect to [{0}:{1}]", HostUri, Port));
            try
            {
                await client.ConnectAsync(HostUri, Port, token).ConfigureAwait(false);
                EngineLog.Info("Connected.");
                return client;
            }
            catch (SocketException)
            {
                // An absent viewer is the normal case while waiting for it.
            }
            catch (OperationCanceledException)
            {
                client.Dispose();
                return null;
            }
            catch (Exception e)
            {
                EngineLog.Error("Failed in TryConnect. Error: " + e.Message + ", Stack: " + e.StackTrace);
            }

            client.Dispose();
            try
            {
                await Task.Delay(RetryMilliseconds, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
        }

        return null;
    }
}

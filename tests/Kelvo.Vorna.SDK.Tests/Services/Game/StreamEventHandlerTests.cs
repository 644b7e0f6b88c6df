/*
 * Checks how StreamEventHandler carries state events from a game service to a gRPC response
 * stream, without a server in between. The handler subscribes in its constructor; a test then
 * raises events on EventSource and looks at what reached GatedStream, whether the handler's task
 * has ended and whether the listener is gone. GatedStream holds writes back until Open is called,
 * which lets a test pile up events behind a pending write.
 */
using Grpc.Core;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Game;

public sealed class StreamEventHandlerTests
{
    private readonly EventSource _service = new();

    [Fact]
    public async Task Events_RaisedBackToBack_ArriveAllInTheOrderRaised()
    {
        var stream = new GatedStream();
        using var handler = new GameServiceAdapter.StreamEventHandler(new GameServiceAdapter(_service), _service, stream, CancellationToken.None);

        // The first write stays pending while the rest are raised: none may be lost or reordered.
        for (var i = 0; i < 20; i++)
        {
            // The stream rejects overlapping writes, so the handler has to queue these while the
            // first write waits at the gate.
            _service.Raise(GameState.Started, "m" + i);
        }

        stream.Open();
        Assert.True(await stream.WaitForCountAsync(20));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "m" + i), stream.Written.Select(r => r.Message));
        // Delivering what was raised does not end the call; it stays open for further events.
        Assert.False(handler.Task.IsCompleted);
    }

    [Fact]
    public async Task FailedWrite_EndsTheCallWithTrue_AndRemovesTheListener()
    {
        var stream = new GatedStream { Fail = true };
        // The stream looks at Fail only after the gate, so it must be open for the write to throw.
        stream.Open();
        var handler = new GameServiceAdapter.StreamEventHandler(new GameServiceAdapter(_service), _service, stream, CancellationToken.None);

        _service.Raise(GameState.Lobby, null);

        // The timeout turns a completion that never comes into a failed test instead of a hang.
        Assert.True(await handler.TaskCompletion.Task.WaitAsync(TestDispatcher.Timeout));
        Assert.Equal(0, _service.ListenerCount);
        // The call has already ended by itself here, so Dispose must cope with a handler that has
        // cleaned up.
        handler.Dispose();
    }

    [Fact]
    public async Task CallCancellation_EndsTheCall_AndRemovesTheListener()
    {
        using var cancel = new CancellationTokenSource();
        var handler = new GameServiceAdapter.StreamEventHandler(new GameServiceAdapter(_service), _service, new GatedStream(), cancel.Token);
        Assert.Equal(1, _service.ListenerCount);

        cancel.Cancel();

        await handler.Task.WaitAsync(TestDispatcher.Timeout);
        Assert.Equal(0, _service.ListenerCount);
        // With the listener gone, a late event reaches nobody and must not throw.
        _service.Raise(GameState.Stopped, "late");
    }

    [Fact]
    public async Task ListenerThatCannotKeepUp_IsDisposedInsteadOfBlockingTheRaiser()
    {
        var stream = new GatedStream();
        var handler = new GameServiceAdapter.StreamEventHandler(new GameServiceAdapter(_service), _service, stream, CancellationToken.None);

        // With the gate shut, one event can be out in the pending write while MaxQueuedEvents wait
        // in the queue, so the second extra event is the first that cannot fit.
        for (var i = 0; i < GameServiceAdapter.StreamEventHandler.MaxQueuedEvents + 2; i++)
        {
            _service.Raise(GameState.Started, null);
        }

        await handler.Task.WaitAsync(TestDispatcher.Timeout);
        Assert.Equal(0, _service.ListenerCount);
        // Releases a write that may still be waiting at the gate.
        stream.Open();
    }

    [Fact]
    public void Message_AbsentText_TravelsAsEmpty()
    {
        // Protobuf string fields refuse null, so a missing message has to be turned into empty
        // text.
        var reply = new GameStateEventArgs(GameState.Setup, null).ToGameStateReply();

        Assert.Equal(new GameStateReply { State = GameState.Setup, Message = string.Empty }, reply);
    }

    /// <summary>A game service that raises state events on demand.</summary>
    private sealed class EventSource : IGameService
    {
        public event GameStateEventHandler? GameStateChanged;

        /// <summary>
        /// An event without subscribers is null, which counts as zero listeners.
        /// </summary>
        public int ListenerCount => GameStateChanged?.GetInvocationList().Length ?? 0;

        public GameState State => GameState.Ready;

        public IPlaceable[] Placeables => [];

        public string? PlayerName { get; set; }

        public void Raise(GameState state, string? message) => GameStateChanged?.Invoke(this, new GameStateEventArgs(state, message));

        public void EnterLobby()
        {
        }

        public void Start()
        {
        }

        public void Stop()
        {
        }

        public void CancelSetup()
        {
        }

        public Task<PlacingResult> SetPlaceable(IPlaceable? placeable) => throw new NotSupportedException();
    }

    /// <summary>A response stream whose writes wait until it is opened and that, like gRPC's, refuses overlapping writes.</summary>
    private sealed class GatedStream : IServerStreamWriter<GameStateReply>
    {
        /// <summary>
        /// Continuations run asynchronously so that Open returns at once, instead of running the
        /// waiting writes inside the test's call.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Also serves as its own lock, since writes may finish on another thread while the test
        /// reads.
        /// </summary>
        private readonly List<GameStateReply> _written = new();
        private int _pending;

        public bool Fail { get; init; }

        public WriteOptions? WriteOptions { get; set; }

        /// <summary>
        /// Returns a copy made under the lock, so a caller can go through it while writes continue.
        /// </summary>
        public GameStateReply[] Written
        {
            get
            {
                lock (_written)
                {
                    return _written.ToArray();
                }
            }
        }

        /// <summary>
        /// The gate opens once and stays open; further calls do nothing.
        /// </summary>
        public void Open() => _open.TrySetResult();

        public async Task<bool> WaitForCountAsync(int count)
        {
            var deadline = DateTime.UtcNow + TestDispatcher.Timeout;
            while (Written.Length < count && DateTime.UtcNow < deadline)
            {
                await Task.Yield();
            }

            // Counts once more after the loop, so a message that arrives right at the deadline is
            // still accepted.
            return Written.Length >= count;
        }

        public Task WriteAsync(GameStateReply message) => WriteAsync(message, CancellationToken.None);

        public async Task WriteAsync(GameStateReply message, CancellationToken cancellationToken)
        {
            // Exchange returns the old value: the first writer gets 0 and goes on, an overlapping
            // one gets 1 and throws. The throw lies outside the try, so it does not clear the
            // first writer's flag.
            if (Interlocked.Exchange(ref _pending, 1) != 0)
            {
                throw new InvalidOperationException("Can't write the message because the previous write is in progress.");
            }

            try
            {
                await _open.Task.WaitAsync(cancellationToken);
                if (Fail)
                {
                    throw new IOException("peer gone");
                }

                lock (_written)
                {
                    _written.Add(message);
                }
            }
            finally
            {
                // Runs after success, failure and cancellation alike; a flag left at 1 would
                // refuse every later write.
                Volatile.Write(ref _pending, 0);
            }
        }
    }
}

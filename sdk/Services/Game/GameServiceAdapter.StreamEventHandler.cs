using System.Threading.Channels;
using Grpc.Core;
using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

public partial class GameServiceAdapter
{
    /// <summary>Forwards the game service's state events to the one remote listener of a <c>ListenToEvents</c> call.</summary>
    /// <remarks>
    /// The event's raiser only queues the reply, so it is never blocked. One writer task sends the queued
    /// replies in the order raised: the stream takes one pending write at a time, and writes started side by
    /// side would fail and lose events. A failed write, a full queue (a listener that cannot keep up) or the
    /// call's cancellation disposes the handler, which ends the call with status OK. Only the first disposal
    /// acts; it may come from the writer task, the cancellation callback or finalization.
    /// </remarks>
    public sealed class StreamEventHandler : IDisposable
    {
        /// <summary>Replies that may wait for the writer before the listener counts as stuck.</summary>
        public const int MaxQueuedEvents = 64;

        private readonly IGameService _service;
        private readonly Channel<GameStateReply> _queue =
            Channel.CreateBounded<GameStateReply>(new BoundedChannelOptions(MaxQueuedEvents) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

        private readonly CancellationTokenSource _stop = new();
        private readonly CancellationTokenRegistration _callCancelled;
        private int _disposed;

        /// <summary>Subscribes to the service's state events and starts the writer.</summary>
        /// <param name="adapter">The servant of the call.</param>
        /// <param name="service">The game service whose events are forwarded.</param>
        /// <param name="stream">The call's response stream.</param>
        /// <param name="callCancelled">The call's cancellation: the client went away, the deadline passed or the server stops.</param>
        public StreamEventHandler(GameServiceAdapter adapter, IGameService service, IServerStreamWriter<GameStateReply> stream, CancellationToken callCancelled)
        {
            GameAdapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
            _service = service ?? throw new ArgumentNullException(nameof(service));
            Stream = stream ?? throw new ArgumentNullException(nameof(stream));
            _service.GameStateChanged += OnGameStateChanged;
            _ = Task.Run(WriteAsync);
            _callCancelled = callCancelled.Register(static h => ((StreamEventHandler)h!).Dispose(), this);
        }

        /// <summary>Finalization disposes, so an abandoned handler still lets go of its listener.</summary>
        ~StreamEventHandler() => Dispose();

        /// <summary>The servant of the call.</summary>
        public GameServiceAdapter GameAdapter { get; }

        /// <summary>The call's response stream.</summary>
        public IServerStreamWriter<GameStateReply> Stream { get; }

        /// <summary>Completed with true at the first disposal; the call's lifetime.</summary>
        public TaskCompletionSource<bool> TaskCompletion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>The call's lifetime: completes when the handler is disposed.</summary>
        public Task Task => TaskCompletion.Task;

        /// <summary>The listener: queues the event's reply for the writer and returns at once.</summary>
        /// <remarks>Any thread.</remarks>
        public void OnGameStateChanged(object sender, GameStateEventArgs e)
        {
            if (e is null || Volatile.Read(ref _disposed) != 0)
            {
                return;
            }

            if (!_queue.Writer.TryWrite(e.ToGameStateReply()))
            {
                Dispose();
            }
        }

        /// <summary>Ends the call with status OK and removes the listener; later calls do nothing.</summary>
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
            {
                return;
            }

            GC.SuppressFinalize(this);

            // Unregister rather than dispose: this may run inside that very callback.
            _callCancelled.Unregister();
            _service.GameStateChanged -= OnGameStateChanged;
            _queue.Writer.TryComplete();
            _stop.Cancel();
            TaskCompletion.TrySetResult(true);
        }

        private async Task WriteAsync()
        {
            try
            {
                await foreach (var reply in _queue.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                {
                    await Stream.WriteAsync(reply, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // A failed write ends this listener only; the peer sees the stream close with OK.
            }
            finally
            {
                Dispose();
            }
        }
    }
}

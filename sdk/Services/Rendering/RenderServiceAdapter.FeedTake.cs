using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Kelvo.Vorna.SDK;

public partial class RenderServiceAdapter
{
    /// <summary>
    /// One stream's takes from its feed: each answers the next frame, or an empty one when none came within the
    /// take time-out, the feed completed or the call ended. Waits on the frame loop's signal, holding no thread.
    /// </summary>
    private sealed class FeedTake : IDisposable
    {
        private readonly BlockingCollection<byte[]>? _feed;
        private readonly TimeSpan _timeout;
        private readonly CancellationToken _call;
        private readonly FrameWaiter _frames = new();
        private CancellationTokenSource _deadline;

        public FeedTake(BlockingCollection<byte[]>? feed, TimeSpan timeout, CancellationToken call)
        {
            _feed = feed;
            _timeout = timeout;
            _call = call;
            _deadline = CancellationTokenSource.CreateLinkedTokenSource(call);
        }

        public ValueTask<byte[]> NextAsync() =>
            _feed is null ? ValueTask.FromResult(Array.Empty<byte>())
            : _feed.TryTake(out var ready) ? ValueTask.FromResult(ready)
            : WaitAsync(_feed);

        public void Dispose() => _deadline.Dispose();

        // Pooled: a stream behind its renderer waits here about once a frame.
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<byte[]> WaitAsync(BlockingCollection<byte[]> feed)
        {
            // One source for the stream, re-armed per take; only a take that timed out leaves a new one behind.
            _deadline.CancelAfter(_timeout);
            try
            {
                while (!feed.IsCompleted)
                {
                    await _frames.WaitPastAsync(VornaThread.FrameCount, _deadline.Token).ConfigureAwait(false);
                    if (feed.TryTake(out var frame))
                    {
                        return frame;
                    }
                }

                return [];
            }
            catch (OperationCanceledException) when (!_call.IsCancellationRequested)
            {
                return [];
            }
            finally
            {
                if (!_deadline.TryReset())
                {
                    _deadline.Dispose();
                    _deadline = CancellationTokenSource.CreateLinkedTokenSource(_call);
                }
            }
        }
    }
}

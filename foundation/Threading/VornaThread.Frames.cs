namespace Kelvo.Vorna.SDK;

public abstract partial class VornaThread
{
    /// <summary>Frames the main thread has ended so far: one more at the end of every late tick.</summary>
    /// <remarks>Any thread. Streams compare it to pace themselves at one item per frame.</remarks>
    public static long FrameCount => Frames.Count;

    /// <summary>The frame-end signal that <see cref="FrameWaiter"/>s wait on.</summary>
    internal static FrameSignal Frames { get; } = new();

    /// <summary>Raised by the main thread at the end of each late tick; releases every waiting <see cref="FrameWaiter"/>.</summary>
    internal sealed class FrameSignal
    {
        private readonly Lock _lock = new();
        private readonly Lock _raising = new();
        private List<FrameWaiter> _waiting = new();
        private List<FrameWaiter> _spare = new();
        private long _count;

        public long Count => Interlocked.Read(ref _count);

        /// <summary>Waiters in the list for the next frame end.</summary>
        public int Listed
        {
            get
            {
                lock (_lock)
                {
                    return _waiting.Count;
                }
            }
        }

        /// <summary>Whether <paramref name="waiter"/> is in the list for the next frame end.</summary>
        public bool IsListed(FrameWaiter waiter)
        {
            lock (_lock)
            {
                return waiter.Listed;
            }
        }

        /// <summary>Lists <paramref name="waiter"/> for the next frame end; false when the frame <paramref name="pastFrame"/> has ended already.</summary>
        public bool TryAdd(FrameWaiter waiter, long pastFrame)
        {
            lock (_lock)
            {
                if (_count > pastFrame)
                {
                    return false;
                }

                // A waiter cancelled since it was listed is still in the list; once is enough.
                if (!waiter.Listed)
                {
                    waiter.Listed = true;
                    _waiting.Add(waiter);
                }

                return true;
            }
        }

        /// <summary>Counts a frame end and completes every listed wait. Main thread.</summary>
        public void Raise()
        {
            lock (_raising)
            {
                List<FrameWaiter> ended;
                lock (_lock)
                {
                    _count++;
                    ended = _waiting;
                    _waiting = _spare;

                    // Cleared before any wait completes, so a waiter re-armed by its continuation lists itself again.
                    foreach (var waiter in ended)
                    {
                        waiter.Listed = false;
                    }
                }

                foreach (var waiter in ended)
                {
                    waiter.OnFrameEnded();
                }

                ended.Clear();
                _spare = ended;
            }
        }
    }
}

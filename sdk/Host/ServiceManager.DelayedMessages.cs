using System.Collections;
using System.Collections.Concurrent;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class ServiceManager
{
    private readonly ConcurrentQueue<DelayedMessage> _delayedMessagesQueue = new();

    /// <summary>Queues <paramref name="action"/> to run on the main thread once the release time reaches <paramref name="timestamp"/>.</summary>
    /// <remarks>Any thread.</remarks>
    public void EnqueueDelayedMessages(double timestamp, Action action, string caller)
    {
        ArgumentNullException.ThrowIfNull(action);
        _delayedMessagesQueue.Enqueue(new DelayedMessage(timestamp, caller ?? string.Empty, action));
    }

    /// <summary>True exactly when the queue is on (<see cref="OverrideTimeSeconds"/> at 0 or more) and the release time lies below <paramref name="timestamp"/>.</summary>
    public bool IsEnqueueRequired(double timestamp) => OverrideTimeSeconds >= 0 && OverrideTimeSeconds < timestamp;

    /// <summary>Messages waiting in the queue.</summary>
    internal int DelayedMessageCount => _delayedMessagesQueue.Count;

    // Strictly first in, first out: a head not yet due holds back everything behind it.
    private IEnumerator ReleaseDelayedMessages()
    {
        while (true)
        {
            while (_delayedMessagesQueue.TryPeek(out var head) && !(head.Timestamp > OverrideTimeSeconds))
            {
                _delayedMessagesQueue.TryDequeue(out _);
                try
                {
                    head.Action();
                }
                catch (Exception e)
                {
                    // One failing message must not stop the release of the ones behind it.
                    EngineLog.Error("Failed in ServiceManager.ReleaseDelayedMessages. Error: " + head.Caller + ": " + e.Message);
                }
            }

            yield return null;
        }
    }

    /// <summary>An update held back until the release time reaches its time stamp.</summary>
    /// <param name="Timestamp">Seconds on the clock of the update it carries.</param>
    /// <param name="Caller">Names the producer, such as "OnSkeleton"; stored only.</param>
    /// <param name="Action">The work to run on the main thread.</param>
    public sealed record DelayedMessage(double Timestamp, string Caller, Action Action);
}

using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK;

/// <summary>A queue of byte chunks that can say why it ended early.</summary>
/// <remarks>The producer sets <see cref="Fault"/> before it completes the queue; the reader looks once the queue is drained.</remarks>
internal sealed class ChunkQueue : BlockingCollection<byte[]>
{
    private volatile Exception? _fault;

    public ChunkQueue(int boundedCapacity)
        : base(boundedCapacity)
    {
    }

    /// <summary>Why the stream ended before its end, or null when it ended as it should.</summary>
    public Exception? Fault
    {
        get => _fault;
        set => _fault = value;
    }
}

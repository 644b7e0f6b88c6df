using System.Collections.Concurrent;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>
/// Encodes a stream's frames to JPEG off the main thread: the main thread fills one of a few reusable textures,
/// a pool thread encodes it and hands the bytes on, one frame at a time and in the order posted.
/// </summary>
/// <remarks>
/// A posted texture belongs to the encoder until its bytes are handed on; only then may the main thread fill it
/// again. At most <see cref="MaxInFlight"/> frames wait or encode at once; a producer that finds no room makes
/// no frame that time, so an encoder that falls behind drops frames at the source rather than queueing them.
/// </remarks>
internal sealed class JpegHandOff
{
    /// <summary>Frames posted and not yet handed on, at most.</summary>
    public const int MaxInFlight = 4;

    private readonly ConcurrentQueue<Texture2D> _free = new();
    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _inFlight;

    /// <summary>Whether another frame may be posted now.</summary>
    public bool HasRoom => Volatile.Read(ref _inFlight) < MaxInFlight;

    /// <summary>Completes once every frame posted so far has been handed on (or has failed).</summary>
    public Task Drained
    {
        get
        {
            lock (_gate)
            {
                return _tail;
            }
        }
    }

    /// <summary>A texture free to fill, of any size, or none; main thread.</summary>
    public Texture2D? Rent() => _free.TryDequeue(out var texture) && !texture.IsDestroyed ? texture : null;

    /// <summary>Encodes <paramref name="filled"/> at <paramref name="quality"/> on a pool thread, then calls <paramref name="deliver"/> there with the bytes.</summary>
    /// <param name="fail">Called instead when the encode or the hand-on fails.</param>
    public void Post(Texture2D filled, int quality, Action<byte[]> deliver, Action<Exception> fail)
    {
        Interlocked.Increment(ref _inFlight);
        var job = new Job(this, filled, quality, deliver, fail);
        lock (_gate)
        {
            _tail = _tail.ContinueWith(static (_, state) => ((Job)state!).Run(), job, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private sealed class Job(JpegHandOff owner, Texture2D texture, int quality, Action<byte[]> deliver, Action<Exception> fail)
    {
        public void Run()
        {
            try
            {
                deliver(texture.EncodeToJPG(quality));
            }
            catch (Exception e)
            {
                fail(e);
            }
            finally
            {
                owner._free.Enqueue(texture);
                Interlocked.Decrement(ref owner._inFlight);
            }
        }
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Kelvo.Vorna.SDK.CameraAdapters;

public partial class VideoRecorder
{
    private const double BytesPerMiB = 1048576.0;

    // How long one add of the live tail waits for room before it looks at its stream again, in milliseconds.
    private const int TailAddWaitMilliseconds = 20;

    // The live tail: reads what the plugin appends to the recording file and hands each read on. It ends
    // when its stream is replaced or completed; after the recording stops it first reads to the end of the
    // (now closed) file, so the reader gets the whole file.
    private async Task TailAsync(RecorderStream stream, string? path, int bufferSize)
    {
        try
        {
            if (string.IsNullOrEmpty(path))
            {
                return;
            }

            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, useAsync: true);
            var buffer = new byte[bufferSize];
            while (true)
            {
                // The slot first, then the end mark: a stream leaves its slot only once it is marked ending, so a
                // tail that finds itself out of the slot and not ending was replaced by a newer reader.
                var held = HoldsSlot(stream);
                var ending = stream.IsEnding;
                if (stream.Queue.IsAddingCompleted || (!held && !ending))
                {
                    return;
                }

                var read = await file.ReadAsync(buffer).ConfigureAwait(false);
                if (read == 0)
                {
                    if (ending)
                    {
                        return;
                    }

                    await Task.Delay(5).ConfigureAwait(false);
                    continue;
                }

                // The queue is bounded: a slow reader holds the tail back until it has taken some.
                var chunk = buffer.AsSpan(0, read).ToArray();
                while (!stream.Queue.TryAdd(chunk, TailAddWaitMilliseconds))
                {
                    if (stream.Queue.IsAddingCompleted || (!HoldsSlot(stream) && !stream.IsEnding))
                    {
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ObjectDisposedException)
        {
            // The file vanished or the reader's queue was completed meanwhile: the tail just ends.
        }
        finally
        {
            stream.EndTail();
        }
    }

    private async Task ReadFileLoopAsync(string fileName, int packetSize, BlockingCollection<byte[]> queue)
    {
        var clock = Stopwatch.StartNew();
        long sent = 0;
        try
        {
            var chunkSize = Math.Clamp(packetSize, MinPacketSize, MaxPacketSize);
            if (!VideoFolder.TryResolve(fileName, out var path))
            {
                throw new ArgumentException("The name does not name a video of the video folder.", nameof(fileName));
            }

            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);

            // No buffer larger than the file: a 200 MiB packet size for a small video costs the video's size.
            var buffer = new byte[(int)Math.Clamp(file.Length, 1, chunkSize)];
            while (true)
            {
                var read = await file.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                await WaitForRoomAsync(queue, buffer.Length).ConfigureAwait(false);
                queue.Add(buffer.AsSpan(0, read).ToArray());
                sent += read;
                Log(string.Format(CultureInfo.InvariantCulture, "FileName: {0} exported {1:N3}MB at {2}.", fileName, read / BytesPerMiB, clock.Elapsed.TotalSeconds));
            }

            Log(string.Format(CultureInfo.InvariantCulture, "FileName: {0} succesfully sent {1:N3}MB in {2} seconds.", fileName, sent / BytesPerMiB, clock.Elapsed.TotalSeconds));
        }
        catch (InvalidOperationException) when (queue.IsAddingCompleted)
        {
            // The reader completed the queue: its peer cancelled the download. Nobody waits for the rest, and
            // nothing failed here (the servant has said that the client cancelled).
        }
        catch (Exception e)
        {
            LogError(string.Format(CultureInfo.InvariantCulture, "Failed sending file: {0} ({1:N2}MB) in {2:N2} seconds. Exception: {3}", fileName, sent / BytesPerMiB, clock.Elapsed.TotalSeconds, e.Message), "ReadFileLoop");
        }
        finally
        {
            queue.CompleteAdding();
        }
    }

    // At most MaxQueuedChunks chunks and MaxQueuedDownloadBytes wait (one chunk always may), so a download
    // in 200 MiB packets holds one of them at a time, not eleven.
    private static async Task WaitForRoomAsync(BlockingCollection<byte[]> queue, int chunkSize)
    {
        var stalled = Stopwatch.StartNew();
        var count = queue.Count;
        while (count >= MaxQueuedChunks || (count > 0 && (long)(count + 1) * chunkSize > CameraLimits.MaxQueuedDownloadBytes))
        {
            if (queue.IsAddingCompleted)
            {
                throw new InvalidOperationException("The reader completed the download queue.");
            }

            if (stalled.Elapsed > StalledReaderTimeout)
            {
                throw new TimeoutException("The reader took no chunk for " + StalledReaderTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " seconds.");
            }

            await Task.Delay(10).ConfigureAwait(false);
            var now = queue.Count;
            if (now < count)
            {
                stalled.Restart();
            }

            count = now;
        }
    }

    /// <summary>One live-stream reader's queue and the state of the tail that fills it.</summary>
    private sealed class RecorderStream
    {
        private readonly object _gate = new();
        private bool _tailRunning;
        private volatile bool _ending;

        public ChunkQueue Queue { get; } = new(CameraLimits.MaxQueuedTailChunks);

        /// <summary>The recording has stopped: the tail reads to the end of the file and then completes.</summary>
        public bool IsEnding => _ending;

        /// <summary>Claims the stream for a new tail; false when one already runs or the stream has ended.</summary>
        public bool TryBeginTail()
        {
            lock (_gate)
            {
                if (_tailRunning || _ending || Queue.IsAddingCompleted)
                {
                    return false;
                }

                _tailRunning = true;
                return true;
            }
        }

        /// <summary>Ends the stream: at once without a tail, else when the tail has read the rest of the file.</summary>
        /// <param name="failure">Why the recording ended without a video; the reader's call ends with it.</param>
        public void End(RecordingFailedException? failure = null)
        {
            lock (_gate)
            {
                if (failure is not null && !Queue.IsAddingCompleted)
                {
                    Queue.Fault ??= failure;
                }

                _ending = true;
                if (!_tailRunning)
                {
                    Queue.CompleteAdding();
                }
            }
        }

        public void EndTail()
        {
            lock (_gate)
            {
                _tailRunning = false;
                if (_ending)
                {
                    Queue.CompleteAdding();
                }
            }
        }
    }
}

/*
 * Hands out an anchor's stored bytes in paced pieces through a collection that the caller reads.
 * Download finds the data under the lock, starts the private iterator as a coroutine and returns
 * before any piece is added; later frames fill the collection. The public StartFakeDownload does
 * the same lookup but only returns the iterator, which its caller must run. Completing the
 * collection is what ends the reader's wait.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Kelvo.Diagnostics;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class AnchorService
{
    /// <inheritdoc />
    /// <remarks>The transfer works on the data as stored now; data stored under the id later does not change it.</remarks>
    public BlockingCollection<byte[]> Download(string anchorId)
    {
        ArgumentNullException.ThrowIfNull(anchorId);
        EngineLog.Info(GetType().Name + " received Download request for anchor id: " + anchorId + ".");
        byte[] data;
        lock (_lock)
        {
            // Only the reference is taken under the lock: Upload and GenerateFakeBytes put another
            // array in the map instead of writing into this one.
            data = _data.TryGetValue(anchorId, out var stored)
                ? stored
                : throw new KeyNotFoundException("No anchor data is stored for the id '" + LogText.Quote(anchorId) + "'.");
        }

        // Unbounded, so a slow reader never blocks Add on the main thread.
        var pieces = new BlockingCollection<byte[]>();
        StartCoroutine(StartFakeDownload(pieces, anchorId, data));
        return pieces;
    }

    /// <summary>The transfer routine: one piece of the id's stored data every 0.4 s of frame time, then completion.</summary>
    /// <exception cref="KeyNotFoundException">No data is stored under the id.</exception>
    public IEnumerator StartFakeDownload(BlockingCollection<byte[]> pieces, string anchorId)
    {
        // This overload is no iterator itself, so a null or unknown id throws at the call, not at
        // the first step.
        ArgumentNullException.ThrowIfNull(anchorId);
        lock (_lock)
        {
            return StartFakeDownload(pieces, anchorId, _data.TryGetValue(anchorId, out var stored)
                ? stored
                : throw new KeyNotFoundException("No anchor data is stored for the id '" + LogText.Quote(anchorId) + "'."));
        }
    }

    private IEnumerator StartFakeDownload(BlockingCollection<byte[]> pieces, string anchorId, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var clock = Stopwatch.StartNew();
        // Rounds up: 2.5 MiB gives 3 pieces, and empty data gives 0, which completes without a
        // wait.
        var count = (data.Length + PieceSize - 1) / PieceSize;
        var lastLength = 0;
        for (var i = 0; i < count; i++)
        {
            // Stays outside the try, since C# forbids yield return in a try block with a catch.
            yield return new WaitForSeconds(PieceIntervalSeconds);
            try
            {
                var start = i * PieceSize;
                // The last piece holds only the remainder; ToArray copies, so readers never get
                // the stored array.
                var piece = data.AsSpan(start, Math.Min(PieceSize, data.Length - start)).ToArray();
                pieces.Add(piece);
                lastLength = piece.Length;
                EngineLog.Info(string.Format(
                    CultureInfo.InvariantCulture,
                    "{0}: FAKE Anchor id: {1} exported {2:N3}MB at {3}.",
                    GetType().Name,
                    anchorId,
                    piece.Length / BytesPerMiB,
                    clock.Elapsed.TotalSeconds));
            }
            catch (Exception e)
            {
                // Without this, a reader enumerating the collection would block forever after a
                // failure.
                pieces.CompleteAdding();
                EngineLog.Error(string.Format(
                        CultureInfo.InvariantCulture,
                        "{0}: FAKE failed sending anchor id: {1} ({2:N2}MB) in {3:N2} seconds. ",
                        GetType().Name,
                        anchorId,
                        lastLength / BytesPerMiB,
                        clock.Elapsed.TotalSeconds)
                    + "Error: " + e.Message);
                yield break;
            }
        }

        clock.Stop();
        pieces.CompleteAdding();
        EngineLog.Info(string.Format(
            CultureInfo.InvariantCulture,
            "{0}: FAKE Anchor id: {1} successfully sent {2:N3}MB at {3}.",
            GetType().Name,
            anchorId,
            data.Length / BytesPerMiB,
            clock.Elapsed.TotalSeconds));
    }
}

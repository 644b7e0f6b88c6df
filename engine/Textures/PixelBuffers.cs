namespace Kelvo.Engine;

/// <summary>A few large pixel arrays kept for reuse, so replacing a big texture over and over does not ask the runtime for a new one each time.</summary>
/// <remarks>
/// A released picture's array is garbage only at the runtime's next full collection, which may come many
/// pictures later: without reuse, each replacement of a 4096 x 4096 texture added 64 MiB to the process until
/// then. Only arrays of at least <see cref="MinPooledBytes"/> are kept, at most <see cref="MaxPooled"/> of them.
/// An array is given back only when nothing else holds it (a texture destroyed or its pixels replaced). Any thread.
/// </remarks>
internal static class PixelBuffers
{
    /// <summary>Smallest array kept; 1 MiB (smaller ones the runtime reclaims cheaply on its own).</summary>
    public const int MinPooledBytes = 1024 * 1024;

    /// <summary>Most arrays kept; 2 (the texture being replaced and its replacement).</summary>
    public const int MaxPooled = 2;

    private static readonly object Lock = new();
    private static readonly List<byte[]> Pooled = [];

    /// <summary>Arrays currently kept.</summary>
    internal static int PooledCount
    {
        get
        {
            lock (Lock)
            {
                return Pooled.Count;
            }
        }
    }

    /// <summary>An array of exactly <paramref name="length"/> bytes: a kept one (its old pixels still in it) or a new one (zeroed).</summary>
    public static byte[] Rent(int length)
    {
        if (length >= MinPooledBytes)
        {
            lock (Lock)
            {
                var i = Pooled.FindIndex(a => a.Length == length);
                if (i >= 0)
                {
                    var found = Pooled[i];
                    Pooled.RemoveAt(i);
                    return found;
                }
            }
        }

        return new byte[length];
    }

    /// <summary>Keeps <paramref name="array"/> for a later <see cref="Rent"/> when it is large; the oldest kept one goes when full.</summary>
    public static void Return(byte[] array)
    {
        if (array.Length < MinPooledBytes)
        {
            return;
        }

        lock (Lock)
        {
            if (Pooled.Exists(a => ReferenceEquals(a, array)))
            {
                return;
            }

            if (Pooled.Count >= MaxPooled)
            {
                Pooled.RemoveAt(0);
            }

            Pooled.Add(array);
        }
    }
}

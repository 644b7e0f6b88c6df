namespace Kelvo.Testing;

/// <summary>
/// A disk that fills up: files opened through <see cref="Open"/> take writes until the disk's room is spent, then
/// fail as a full disk does ("No space left on device", ENOSPC), or fail only at their final flush.
/// </summary>
/// <remarks>Any thread; the bytes that fit reach the real file, so readers of the growing file see them.</remarks>
public sealed class FillingDisk
{
    /// <summary>What the C library says of a full disk.</summary>
    public const string NoSpaceText = "No space left on device";

    // ENOSPC: what .NET puts in the HResult of the IOException of a full disk on Linux.
    private const int NoSpaceErrno = 28;

    private long _room;

    /// <param name="room">Bytes the disk still takes; 0 fails the first write, negative fails the file's creation.</param>
    /// <param name="failFlush">Whether the final flush fails even when every write found room.</param>
    public FillingDisk(long room, bool failFlush = false)
    {
        _room = room;
        FailFlush = failFlush;
    }

    /// <summary>Whether the final flush fails even when every write found room.</summary>
    public bool FailFlush { get; }

    /// <summary>The failure a full disk gives.</summary>
    public static IOException Full() => new(NoSpaceText, NoSpaceErrno);

    /// <summary>Creates <paramref name="path"/> for writing, as a recording file is opened, on this disk.</summary>
    /// <exception cref="IOException">The disk had no room even for the file.</exception>
    public Stream Open(string path)
    {
        if (Interlocked.Read(ref _room) < 0)
        {
            throw Full();
        }

        return new File(this, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0));
    }

    private sealed class File(FillingDisk disk, FileStream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            var room = Interlocked.Add(ref disk._room, -count) + count;
            if (room < count)
            {
                inner.Write(buffer, offset, (int)Math.Max(0, room));
                throw Full();
            }

            inner.Write(buffer, offset, count);
        }

        public override void Flush()
        {
            if (disk.FailFlush)
            {
                throw Full();
            }

            inner.Flush();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}

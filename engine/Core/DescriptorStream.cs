using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>
/// A write-only stream over one of the process's own descriptors that writes with plain <c>write(2)</c> calls, as the
/// console does, but without the console's lock.
/// </summary>
/// <remarks>
/// Not a <see cref="FileStream"/>: over a regular file that one keeps a position of its own and writes there, so two of
/// them over standard output and standard error redirected to the same file (<c>&gt;log 2&gt;&amp;1</c>) overwrite each
/// other's lines, and both overwrite what any other writer of the descriptor wrote. <c>write(2)</c> uses the
/// descriptor's shared offset and honours append mode. Unix only.
/// </remarks>
internal sealed partial class DescriptorStream : Stream
{
    private const int Interrupted = 4;

    private readonly int _descriptor;

    private DescriptorStream(int descriptor) => _descriptor = descriptor;

    /// <summary>A stream over <paramref name="descriptor"/> when it is open for writing; null on Windows or when it is not.</summary>
    public static DescriptorStream? TryOpen(int descriptor)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            // An empty write reports a closed or read-only descriptor without writing anything.
            return Write(descriptor, ReadOnlySpan<byte>.Empty) >= 0 ? new DescriptorStream(descriptor) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            var written = Write(_descriptor, buffer);
            if (written < 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error == Interrupted)
                {
                    continue;
                }

                // A closed pipe (EPIPE: .NET ignores SIGPIPE) or a full disk; the log's writer swallows this.
                throw new IOException("Writing to descriptor " + _descriptor + " failed with errno " + error + ".");
            }

            buffer = buffer[(int)written..];
        }
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    private static unsafe nint Write(int descriptor, ReadOnlySpan<byte> buffer)
    {
        fixed (byte* bytes = buffer)
        {
            return SystemWrite(descriptor, bytes, (nuint)buffer.Length);
        }
    }

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint SystemWrite(int descriptor, byte* buffer, nuint count);
}

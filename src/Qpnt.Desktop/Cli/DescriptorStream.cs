using System.Runtime.InteropServices;

namespace Qpnt.Desktop.Cli;

/// <summary>
/// Writes to a file descriptor with write(2), as any program's output does. A FileStream over a
/// descriptor that names a regular file writes at an offset of its own instead, so with standard
/// output and error sent to one log file (`&gt; log 2&gt;&amp;1`) their lines overwrote each other, and
/// another writer of that file overwrote them.
/// </summary>
internal sealed class DescriptorStream(int descriptor) : Stream
{
    private const int Interrupted = 4; // EINTR
    private const int Closed = 9; // EBADF
    private const int NoReader = 32; // EPIPE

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
            var n = write(descriptor, ref MemoryMarshal.GetReference(buffer), (nuint)buffer.Length);
            if (n >= 0)
            {
                buffer = buffer[(int)n..];
                continue;
            }
            var errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted) continue;
            // Output closed, or nobody reading it any more: the lines are dropped, as the console drops them,
            // and the command goes on.
            if (errno is Closed or NoReader) return;
            throw new IOException($"writing to descriptor {descriptor}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int descriptor, ref byte buffer, nuint count);
}

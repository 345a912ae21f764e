/*
 * Seals the members of Stream that do not read, so the request body wrapper and the PNG chunk
 * reader built on it supply only their reads.
 */
namespace Zorvalide.Server;

/// <summary>A stream that is only read, front to back: everything but reading is refused.</summary>
internal abstract class ReadOnlyForwardStream : Stream
{
    public sealed override bool CanRead => true;

    public sealed override bool CanSeek => false;

    public sealed override bool CanWrite => false;

    /// <summary>
    /// Unknown here, so callers find the end by a read that returns 0.
    /// </summary>
    public sealed override long Length => throw new NotSupportedException();

    public sealed override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// Does nothing instead of throwing, since no written bytes can be pending.
    /// </summary>
    public sealed override void Flush()
    {
    }

    public sealed override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public sealed override void SetLength(long value) => throw new NotSupportedException();

    public sealed override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

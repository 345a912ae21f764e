namespace Zorvalide.Server;

/// <summary>
/// A request body whose reads that had to wait for the client return on the thread pool, whatever thread
/// the bytes arrived on; a read answered from what is already buffered returns at once.
/// </summary>
internal sealed class ThreadPoolReadStream(Stream body) : ReadOnlyForwardStream
{
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var reading = body.ReadAsync(buffer, cancellationToken);
        if (reading.IsCompletedSuccessfully)
        {
            return reading.Result;
        }
        var count = await reading.ConfigureAwait(false);
        await Task.Yield();
        return count;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => body.Read(buffer, offset, count);
}

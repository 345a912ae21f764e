using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;

namespace Zorvalide.Server;

/// <summary>
/// Writes the request log to standard error, one JSON object a line in the form of the host's JSON console
/// logs (category "Zorvalide.Server.RequestLog", event 1, the message and its fields under "State", without
/// the message template, the same on every line). Entries
/// are queued and written by one task in blocks, at most one every 10 ms, as many lines a write as have come, so a
/// request never waits for the log. When the queue is full, entries are dropped and a line says how many.
/// </summary>
internal sealed class RequestLogWriter : IAsyncDisposable
{
    private const int Capacity = 64 * 1024;
    private const int BlockBytes = 64 * 1024;
    private const string Category = "Zorvalide.Server.RequestLog";
    private static readonly TimeSpan BlockInterval = TimeSpan.FromMilliseconds(10);

    // Lock-free for the requests that add to it; bounded by the count of entries waiting.
    private readonly Channel<RequestLogEntry> queue = Channel.CreateUnbounded<RequestLogEntry>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Stream output;
    private readonly Task writing;
    private long waiting;
    private long dropped;

    public RequestLogWriter()
        : this(Console.OpenStandardError())
    {
    }

    internal RequestLogWriter(Stream output)
    {
        this.output = output;
        writing = Task.Run(WriteAsync);
    }

    public void Add(in RequestLogEntry entry)
    {
        if (Interlocked.Increment(ref waiting) > Capacity || !queue.Writer.TryWrite(entry))
        {
            Interlocked.Decrement(ref waiting);
            Interlocked.Increment(ref dropped);
        }
    }

    /// <summary>Writes what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writing;
    }

    private async Task WriteAsync()
    {
        var block = new ArrayBufferWriter<byte>(2 * BlockBytes);
        using var json = new Utf8JsonWriter(block);
        var text = new char[1024];
        var reader = queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync())
            {
                while (reader.TryRead(out var entry))
                {
                    Interlocked.Decrement(ref waiting);
                    if (text.Length < entry.Path.Length + 256)
                    {
                        text = new char[entry.Path.Length + 256];
                    }
                    WriteEntry(json, block, entry, text);
                    if (block.WrittenCount >= BlockBytes)
                    {
                        Flush(block);
                    }
                }
                if (Interlocked.Exchange(ref dropped, 0) is > 0 and var lost)
                {
                    WriteDropped(json, block, lost);
                }
                Flush(block);
                // What comes meanwhile waits for the next block: one wake-up of this task for many requests, not one each.
                await Task.Delay(BlockInterval);
            }
        }
        catch (IOException)
        {
            // Standard error is gone (its reader closed): the log ends there, the server goes on.
        }
    }

    private void Flush(ArrayBufferWriter<byte> block)
    {
        output.Write(block.WrittenSpan);
        output.Flush();
        block.ResetWrittenCount();
    }

    private static void WriteEntry(Utf8JsonWriter json, ArrayBufferWriter<byte> block, in RequestLogEntry entry, char[] text)
    {
        Span<char> client = stackalloc char[64];
        if (entry.Client is not { } address || !address.TryFormat(client, out var clientLength))
        {
            clientLength = 0;
        }
        var message = text.AsSpan();
        message.TryWrite(CultureInfo.InvariantCulture, $"{entry.Method} {entry.Path} answered {entry.StatusCode} in {entry.ElapsedMs} ms to {client[..clientLength]} (connection {entry.Connection})", out var messageLength);

        json.Reset(block);
        json.WriteStartObject();
        json.WriteString("Timestamp", entry.Time);
        json.WriteNumber("EventId", 1);
        json.WriteString("LogLevel", "Information");
        json.WriteString("Category", Category);
        json.WriteString("Message", message[..messageLength]);
        json.WriteStartObject("State");
        json.WriteString("Method", entry.Method);
        json.WriteString("Path", entry.Path);
        json.WriteNumber("StatusCode", entry.StatusCode);
        json.WriteNumber("ElapsedMs", entry.ElapsedMs);
        json.WriteString("Client", client[..clientLength]);
        json.WriteString("Connection", entry.Connection);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        block.Write("\n"u8);
    }

    private static void WriteDropped(Utf8JsonWriter json, ArrayBufferWriter<byte> block, long lost)
    {
        json.Reset(block);
        json.WriteStartObject();
        json.WriteString("Timestamp", DateTime.UtcNow);
        json.WriteNumber("EventId", 2);
        json.WriteString("LogLevel", "Warning");
        json.WriteString("Category", Category);
        json.WriteString("Message", string.Create(CultureInfo.InvariantCulture, $"{lost} request log entries were dropped: requests came faster than the log could be written."));
        json.WriteEndObject();
        json.Flush();
        block.Write("\n"u8);
    }
}

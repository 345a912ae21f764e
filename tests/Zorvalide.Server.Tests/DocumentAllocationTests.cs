using System.Net.Sockets;
using System.Text;

namespace Zorvalide.Server.Tests;

[CollectionDefinition(nameof(DocumentAllocationTests), DisableParallelization = true)]
public sealed class DocumentAllocationCollection;

/// <summary>
/// The document's answers allocate nothing per request in the server: measured over the whole process, so
/// the class runs alone, against a client that reuses its buffers.
/// </summary>
[Collection(nameof(DocumentAllocationTests))]
public sealed class DocumentAllocationTests : IAsyncLifetime
{
    private const int Requests = 4000;

    private readonly ServerFixture server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [Theory]
    [InlineData("", 200)]
    [InlineData("Accept-Encoding: gzip, br\r\n", 200)]
    [InlineData("If-None-Match: {tag}\r\n", 304)]
    public async Task AnswersAllocateNothingPerRequest(string headers, int status)
    {
        // Settled, so that the file is no longer read at each request, and compressed.
        File.SetLastWriteTimeUtc(Path.Combine(server.CatalogueFolder, "app_data_v3.json"), DateTime.UtcNow.AddHours(-1));
        using var http = new HttpClient();
        using var first = await http.GetAsync(server.BaseUrl + "/api/app_data_v3.json");
        var uri = new Uri(server.BaseUrl);
        var request = Encoding.ASCII.GetBytes($"GET /api/app_data_v3.json HTTP/1.1\r\nHost: {uri.Authority}\r\n{headers.Replace("{tag}", first.Headers.ETag!.Tag, StringComparison.Ordinal)}\r\n");
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(uri.Host, uri.Port);
        var answer = new byte[64 * 1024];
        var statusLine = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} ");

        await ExchangeAsync(socket, request, answer, statusLine, Requests);
        // The count is the whole process's: the least of three rounds leaves out what other threads happened to do.
        var allocated = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            await ExchangeAsync(socket, request, answer, statusLine, Requests);
            allocated = Math.Min(allocated, GC.GetTotalAllocatedBytes(precise: true) - before);
        }

        Assert.True(allocated < Requests * 16L, $"{allocated} bytes allocated for {Requests} answers.");
    }

    /// <summary>Sends the request <paramref name="count"/> times, one after the other, reading each whole answer.</summary>
    private static async Task ExchangeAsync(Socket socket, byte[] request, byte[] answer, byte[] statusLine, int count)
    {
        for (var i = 0; i < count; i++)
        {
            await socket.SendAsync(request.AsMemory(), SocketFlags.None);
            var read = 0;
            var expected = -1;
            while (expected < 0 || read < expected)
            {
                var got = await socket.ReceiveAsync(answer.AsMemory(read), SocketFlags.None);
                if (got == 0)
                {
                    Assert.Fail("The server closed the connection.");
                }
                read += got;
                expected = expected < 0 ? AnswerLength(answer.AsSpan(0, read)) : expected;
            }
            if (!answer.AsSpan().StartsWith(statusLine))
            {
                Assert.Fail(Encoding.ASCII.GetString(answer, 0, Math.Min(read, 200)));
            }
        }
    }

    /// <summary>The whole answer's length once its head has arrived: head plus Content-Length; -1 before.</summary>
    private static int AnswerLength(ReadOnlySpan<byte> received)
    {
        var end = received.IndexOf("\r\n\r\n"u8);
        if (end < 0)
        {
            return -1;
        }
        var head = received[..end];
        var name = head.IndexOf("Content-Length: "u8);
        var length = 0;
        if (name >= 0)
        {
            foreach (var digit in head[(name + 16)..])
            {
                if (digit is < (byte)'0' or > (byte)'9')
                {
                    break;
                }
                length = (length * 10) + (digit - '0');
            }
        }
        return end + 4 + length;
    }
}

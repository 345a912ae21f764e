using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorvalide.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 answering each path with what a test registered; 404 otherwise. An answer
/// registered with an entity tag carries it, and is 304 to a request whose If-None-Match names that tag. It listens on a port the system gives it, so servers of tests running side by side never meet.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (int Status, byte[] Body, string ContentType, string? Tag)> routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int SentFirst, Task Release)> holds = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private readonly Task serving;

    public TestHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        BaseUrl = $"http://127.0.0.1:{Port}";
        serving = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseUrl { get; }

    public List<string> RequestedPaths { get; } = [];

    /// <summary>The If-None-Match of each request, in the order of <see cref="RequestedPaths"/>; null where there was none.</summary>
    public List<string?> IfNoneMatchReceived { get; } = [];

    public void Answer(string path, string body, int status = 200, string contentType = "application/json", string? entityTag = null) =>
        Answer(path, Encoding.UTF8.GetBytes(body), status, contentType, entityTag);

    public void Answer(string path, byte[] body, int status = 200, string contentType = "application/octet-stream", string? entityTag = null)
    {
        lock (routes)
        {
            routes[path] = (status, body, contentType, entityTag);
        }
    }

    /// <summary>Answers <paramref name="path"/> with <paramref name="body"/> (its whole length declared) but sends only its
    /// first <paramref name="sentFirst"/> bytes until <paramref name="release"/> completes, like a slow transfer.</summary>
    public void AnswerInPart(string path, byte[] body, int sentFirst, Task release)
    {
        lock (routes)
        {
            routes[path] = (200, body, "application/octet-stream", null);
            holds[path] = (sentFirst, release);
        }
    }

    private async Task ServeAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    /// <summary>Reads one request's head and answers it, closing the connection after the body.</summary>
    private async Task AnswerAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            if (await ReadRequestAsync(stream) is not ({ } path, var ifNoneMatch))
            {
                return;
            }
            (int Status, byte[] Body, string ContentType, string? Tag) answer;
            (int SentFirst, Task Release)? hold;
            lock (routes)
            {
                RequestedPaths.Add(path);
                IfNoneMatchReceived.Add(ifNoneMatch);
                answer = routes.TryGetValue(path, out var found) ? found : (404, "Not Found"u8.ToArray(), "text/plain", null);
                hold = holds.TryGetValue(path, out var held) ? held : null;
            }
            var tagLine = answer.Tag == null ? "" : $"ETag: {answer.Tag}\r\n";
            if (answer.Tag != null && ifNoneMatch?.Split(',').Any(tag => tag.Trim() == answer.Tag) == true)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 304 Not Modified\r\n{tagLine}Connection: close\r\n\r\n"), stopping.Token);
                return;
            }
            var head = $"HTTP/1.1 {answer.Status} {ReasonPhrase(answer.Status)}\r\nContent-Type: {answer.ContentType}\r\n{tagLine}"
                + $"Content-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping.Token);
            var sent = 0;
            if (hold is { } part)
            {
                sent = Math.Min(part.SentFirst, answer.Body.Length);
                await stream.WriteAsync(answer.Body.AsMemory(0, sent), stopping.Token);
                await stream.FlushAsync(stopping.Token);
                await part.Release.WaitAsync(stopping.Token);
            }
            await stream.WriteAsync(answer.Body.AsMemory(sent), stopping.Token);
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
            // The client went away.
        }
    }

    /// <summary>The path of the request line ("GET /a/b?x HTTP/1.1" gives "/a/b") and the If-None-Match header, once the whole
    /// head has arrived.</summary>
    private async Task<(string Path, string? IfNoneMatch)?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var buffer = new byte[4096];
        while (!EndsWithBlankLine(head))
        {
            var read = await stream.ReadAsync(buffer, stopping.Token);
            if (read == 0)
            {
                return null;
            }
            head.AddRange(buffer.AsSpan(0, read));
        }
        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var ifNoneMatch = lines.Skip(1).Select(line => line.Split(':', 2)).FirstOrDefault(field => field.Length == 2
            && field[0].Trim().Equals("If-None-Match", StringComparison.OrdinalIgnoreCase))?[1].Trim();
        return requestLine.Length < 2 ? null : (requestLine[1].Split('?')[0], ifNoneMatch);
    }

    private static string ReasonPhrase(int status) => status switch
    {
        200 => "OK",
        304 => "Not Modified",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => ((HttpStatusCode)status).ToString(),
    };

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        serving.Wait(TimeSpan.FromSeconds(5));
        stopping.Dispose();
    }
}

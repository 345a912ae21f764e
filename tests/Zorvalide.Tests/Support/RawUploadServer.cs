using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorvalide.Tests.Support;

/// <summary>
/// A server on 127.0.0.1 that plays a test's script on each connection's raw socket: answers no real server gives
/// (an HTML page, a connection dropped in the middle of the upload), and the request exactly as it arrived.
/// </summary>
public sealed class RawUploadServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<RawUploadServer, Socket, NetworkStream, Task> script;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task serving;

    /// <param name="script">What to do with a connection once it is accepted; the socket is closed after it.</param>
    public RawUploadServer(Func<RawUploadServer, Socket, NetworkStream, Task> script)
    {
        this.script = script;
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        serving = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>Set once a connection was closed by the client before its script ended.</summary>
    public TaskCompletionSource ClientGone { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public CancellationToken Stopping => stopping.Token;

    /// <summary>The request head, up to its blank line, as text.</summary>
    public async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stopping.Token) == 0)
            {
                throw new EndOfStreamException("The client closed the connection inside the request head.");
            }
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString([.. head]);
    }

    public static long ContentLength(string head) =>
        long.Parse(head.Split("\r\n").First(line => line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))[15..].Trim(),
            System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads exactly <paramref name="count"/> bytes of the body.</summary>
    public async Task<byte[]> ReadBodyAsync(NetworkStream stream, long count)
    {
        var body = new byte[count];
        await stream.ReadExactlyAsync(body, stopping.Token);
        return body;
    }

    public async Task AnswerAsync(NetworkStream stream, int status, string reason, string contentType, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping.Token);
        await stream.WriteAsync(bytes, stopping.Token);
    }

    /// <summary>Cuts the connection off at once: the client sees it reset, not ended.</summary>
    public static void Drop(Socket socket)
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        serving.Wait(TimeSpan.FromSeconds(5));
        stopping.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using var stream = new NetworkStream(socket, ownsSocket: true);
                try
                {
                    await script(this, socket, stream);
                }
                catch (Exception exception) when (exception is IOException or EndOfStreamException or SocketException or ObjectDisposedException)
                {
                    ClientGone.TrySetResult();
                }
                catch (OperationCanceledException)
                {
                }
            });
        }
    }
}

using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorvalide.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 answering each path with what a test registered; 404 otherwise.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body, string ContentType)> routes = new(StringComparer.Ordinal);
    private readonly Task serving;

    public TestHttpServer()
    {
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseUrl { get; }

    public List<string> RequestedPaths { get; } = [];

    public void Answer(string path, string body, int status = 200, string contentType = "application/json") =>
        Answer(path, Encoding.UTF8.GetBytes(body), status, contentType);

    public void Answer(string path, byte[] body, int status = 200, string contentType = "application/octet-stream")
    {
        lock (routes)
        {
            routes[path] = (status, body, contentType);
        }
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (!listener.IsListening)
            {
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            (int Status, byte[] Body, string ContentType) answer;
            lock (routes)
            {
                RequestedPaths.Add(path);
                answer = routes.TryGetValue(path, out var found) ? found : (404, "Not Found"u8.ToArray(), "text/plain");
            }
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = answer.ContentType;
            context.Response.ContentLength64 = answer.Body.Length;
            await context.Response.OutputStream.WriteAsync(answer.Body);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}

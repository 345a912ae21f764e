using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Storage;
using Zorvalide.Server;

namespace Zorvalide.Desktop;

/// <summary>
/// The catalogue server the app talks to: the one given with --server, else a server embedded in this
/// process on 127.0.0.1 (a free port), serving the folder given with --catalogue or the repository's "content".
/// </summary>
internal sealed class CatalogueConnection : IAsyncDisposable
{
    public const string DemoCatalogueFolder = "content";

    private CatalogueServer? server;
    private Task warmUp = Task.CompletedTask;

    /// <summary>
    /// The base URL of the server to use, known at once, and the start of the embedded server on a worker
    /// thread (done at once for another server), so that the scene can be built while it starts.
    /// </summary>
    public (string Url, Task Listening) Start(DesktopOptions options, DataFolders folders)
    {
        if (options.ServerUrl is { } url)
        {
            return (url, Task.CompletedTask);
        }
        var catalogue = options.CatalogueDirectory ?? FindDemoCatalogue();
        if (catalogue == null || !Directory.Exists(catalogue))
        {
            Log.Warning($"No catalogue to serve ({catalogue ?? "no \"" + DemoCatalogueFolder + "\" folder at the repository root"}): the app asks {AppSettings.ServerUrl}. Give one with --catalogue DIR, or a server with --server URL.");
            return (AppSettings.ServerUrl, Task.CompletedTask);
        }
        var address = $"http://127.0.0.1:{FreePort()}";
        var storage = Path.Combine(Path.GetDirectoryName(folders.PersistentDataPath.TrimEnd('/'))!, "zorvalide-server");
        var listening = Task.Run(() => ServeAsync(catalogue, storage, address));
        warmUp = listening.ContinueWith(_ => WarmUpAsync(address), TaskScheduler.Default).Unwrap();
        return (address, listening);
    }

    public async ValueTask DisposeAsync()
    {
        await warmUp;
        if (server != null)
        {
            await server.StopAsync();
        }
    }

    /// <summary>
    /// Asks the started server for its document once, as the app does, while the window opens: the app's first
    /// request would otherwise wait for both ends' first use (the server reading its document, the HTTP code of both
    /// sides readied), about 0.2 s at every start.
    /// </summary>
    private async Task WarmUpAsync(string address)
    {
        if (server == null)
        {
            return;
        }
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.Brotli | DecompressionMethods.GZip });
            using var response = await client.GetAsync(Tools.CombinePaths(address, "api", ServerInterface.app_data_v3), HttpCompletionOption.ResponseHeadersRead);
            await response.Content.CopyToAsync(Stream.Null);
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException)
        {
            // The app's own request meets the same fault and reports it.
        }
    }

    private async Task ServeAsync(string catalogue, string storage, string address)
    {
        var watch = Stopwatch.StartNew();
        var starting = new CatalogueServer();
        try
        {
            await starting.StartAsync(catalogue, storage, address);
            server = starting;
            Log.Info($"Catalogue server serving {Path.GetFullPath(catalogue)} at {address}, started in {watch.Elapsed.TotalMilliseconds:0} ms.");
        }
        catch (Exception exception)
        {
            // The app still starts, offline, on the document it has.
            Log.Error($"The embedded catalogue server did not start at {address}: {exception.Message}");
        }
    }

    /// <summary>A port of 127.0.0.1 that nothing listens on now.</summary>
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>The "content" folder beside the solution file, above the working folder or the executable.</summary>
    private static string? FindDemoCatalogue()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Zorvalide.slnx")))
                {
                    return Path.Combine(folder.FullName, DemoCatalogueFolder);
                }
            }
        }
        return null;
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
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
        return (address, Task.Run(() => ServeAsync(catalogue, storage, address)));
    }

    public async ValueTask DisposeAsync()
    {
        if (server != null)
        {
            await server.StopAsync();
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

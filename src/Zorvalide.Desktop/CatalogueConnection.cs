using System.Diagnostics;
using Zorvalide.App;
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

    /// <summary>The base URL of the server to use, once it listens.</summary>
    public async Task<string> StartAsync(DesktopOptions options, DataFolders folders)
    {
        if (options.ServerUrl is { } url)
        {
            return url;
        }
        var catalogue = options.CatalogueDirectory ?? FindDemoCatalogue();
        if (catalogue == null || !Directory.Exists(catalogue))
        {
            Log.Warning($"No catalogue to serve ({catalogue ?? "no \"" + DemoCatalogueFolder + "\" folder at the repository root"}): the app asks {AppSettings.ServerUrl}. Give one with --catalogue DIR, or a server with --server URL.");
            return AppSettings.ServerUrl;
        }
        var watch = Stopwatch.StartNew();
        server = new CatalogueServer();
        var storage = Path.Combine(Path.GetDirectoryName(folders.PersistentDataPath.TrimEnd('/'))!, "zorvalide-server");
        try
        {
            var baseUrl = (await server.StartAsync(catalogue, storage, "http://127.0.0.1:0")).TrimEnd('/');
            Log.Info($"Catalogue server serving {Path.GetFullPath(catalogue)} at {baseUrl}, started in {watch.Elapsed.TotalMilliseconds:0} ms.");
            return baseUrl;
        }
        catch (Exception exception)
        {
            // The app still starts, offline, on the document it has.
            Log.Error($"The embedded catalogue server did not start: {exception.Message}");
            server = null;
            return AppSettings.ServerUrl;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (server != null)
        {
            await server.StopAsync();
        }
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

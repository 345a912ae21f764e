using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zorvalide.Platform.Json;
using Zorvalide.Server.Catalogue;
using Zorvalide.Server.Uploads;

namespace Zorvalide.Server;

/// <summary>
/// The catalogue server: serves a catalogue folder (the app-data document, packages, covers, logos,
/// shop images) and takes the app's uploads into a storage folder, the only place it writes to.
/// It runs on Kestrel, standalone or inside another process such as the desktop app.
/// </summary>
public sealed class CatalogueServer : IAsyncDisposable
{
    private const long MaxRequestBytes = 512L * 1024 * 1024;
    private const long MaxResponseBufferBytes = 1024 * 1024;
    /// <summary>The configuration section of the socket transport's options ("--Sockets:IOQueueCount=4").</summary>
    internal const string SocketsSection = "Sockets";

    private WebApplication? app;

    /// <summary>
    /// Starts serving; returns the base URL bound, with the actual port when <paramref name="url"/> asks for port 0.
    /// Uploads go to the storage folder, or with <paramref name="database"/> (an Npgsql connection string) to
    /// that PostgreSQL database, the storage folder then holding only parts still arriving.
    /// </summary>
    public async Task<string> StartAsync(string catalogueDir, string storageDir, string url, string? database = null)
    {
        if (app != null)
        {
            throw new InvalidOperationException("The catalogue server is already running.");
        }
        var catalogue = Path.GetFullPath(catalogueDir);
        if (!Directory.Exists(catalogue))
        {
            throw new DirectoryNotFoundException($"The catalogue folder {catalogue} does not exist.");
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = catalogue });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.WebHost.UseUrls(url);
        var (built, _) = await BuildAsync(builder, catalogue, storageDir, database);
        try
        {
            await built.StartAsync();
        }
        catch
        {
            await built.DisposeAsync();
            throw;
        }
        app = built;
        return BaseUrl(built);
    }

    /// <summary>
    /// Builds the server on a host builder configured by its caller (addresses, logging, lifetime): checks the
    /// folders and the document, opens the upload store (migrating a database's schema) and maps the endpoints.
    /// Throws <see cref="InvalidDataException"/> for a document the app could not use and
    /// <see cref="DatabaseUnavailableException"/> when the database cannot be used. Also returns where the
    /// uploads are kept, for the operator.
    /// </summary>
    internal static async Task<(WebApplication App, string UploadLocation)> BuildAsync(WebApplicationBuilder builder, string catalogueDir, string storageDir, string? database)
    {
        var catalogue = Path.GetFullPath(catalogueDir);
        if (!Directory.Exists(catalogue))
        {
            throw new DirectoryNotFoundException($"The catalogue folder {catalogue} does not exist.");
        }
        var storage = Path.TrimEndingDirectorySeparator(Path.GetFullPath(storageDir));
        if (IsInside(storage, Path.TrimEndingDirectorySeparator(catalogue)))
        {
            // Everything in the catalogue folder is served: uploads kept there would be too.
            throw new ArgumentException($"The storage folder {storage} must not be inside the catalogue folder {catalogue}.", nameof(storageDir));
        }
        // The document's check and the store's opening run beside the host's build, tens of milliseconds each.
        var documentPath = Path.Combine(catalogue, CatalogueDocument.FileName);
        var checking = Task.Run(() => CheckDocument(documentPath));
        var opening = Task.Run(async () => database is { Length: > 0 } ? await PostgresUploadStore.OpenAsync(database, storage) : (IUploadStore)new SqliteUploadStore(storage));
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Limits.MaxRequestBodySize = MaxRequestBytes;
            // A whole document answer fits in the connection's buffer: its write completes without waiting for the
            // client. Kestrel's own limit holds for what it layers over a connection (HTTP/2 streams); the
            // socket's, set below, for the bytes of a plain HTTP/1.1 connection.
            options.Limits.MaxResponseBufferSize = MaxResponseBufferBytes;
        });
        builder.Services.Configure<SocketTransportOptions>(options => options.MaxWriteBufferSize = MaxResponseBufferBytes);
        // The operator's choices of how connections are served ("--Sockets:IOQueueCount=4"), over the defaults.
        builder.Services.Configure<SocketTransportOptions>(builder.Configuration.GetSection(SocketsSection));
        // The host's own per-request diagnostics (an activity and a log scope made for every request while any
        // of its levels is on) log nothing above Debug; the request log says what they would.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Services.AddSingleton<RequestLogWriter>();
        builder.Services.Configure<ForwardedHeadersOptions>(options => options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto);
        WebApplication? built = null;
        IUploadStore store;
        try
        {
            built = builder.Build();
            await checking;
            store = await opening;
        }
        catch
        {
            if (built != null)
            {
                await built.DisposeAsync();
            }
            if (await opening.ContinueWith(task => task.IsCompletedSuccessfully ? task.Result : null, TaskScheduler.Default) is { } opened)
            {
                opened.Dispose();
            }
            // A document the app cannot use is said first, as when nothing else failed.
            await checking;
            throw;
        }
        built.Lifetime.ApplicationStopped.Register(store.Dispose);
        Map(built, catalogue, store);
        return (built, store.Location);
    }

    /// <summary>The first address the started server listens at.</summary>
    internal static string BaseUrl(WebApplication started) =>
        started.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    /// <summary>The storage folder used when none is given: beside the catalogue folder, named after it.</summary>
    public static string DefaultStorageFolder(string catalogueDir) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(catalogueDir)) + "-storage";

    /// <summary>Serves a catalogue folder until the process is interrupted (Ctrl+C, SIGINT) or asked to end (SIGTERM), then stops it cleanly.</summary>
    public static async Task ServeUntilStoppedAsync(string catalogueDir, string storageDir, string url, TextWriter output)
    {
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Stop(PosixSignalContext context)
        {
            // The server stops and the program returns on its own, with its own exit code.
            context.Cancel = true;
            stop.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await using var server = new CatalogueServer();
        var baseUrl = await server.StartAsync(catalogueDir, storageDir, url);
        output.WriteLine($"Serving {Path.GetFullPath(catalogueDir)} at {baseUrl} (uploads in {Path.GetFullPath(storageDir)}); Ctrl+C stops.");
        output.Flush();
        await stop.Task;
        await server.StopAsync();
        output.WriteLine("Stopped.");
    }

    public async Task StopAsync()
    {
        if (app == null)
        {
            return;
        }
        var running = app;
        app = null;
        await running.StopAsync();
        await running.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Refuses a catalogue whose document the app could not use: it must read, with the app's own reader, as
    /// a JSON object. (The runtime's reader took 0.1 s over a 10 MB document, on the way to the server's first answer.)</summary>
    private static void CheckDocument(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        JsonValue document;
        try
        {
            document = JsonValue.ParseFile(path, int.MaxValue);
        }
        catch (JsonDataException exception)
        {
            throw new InvalidDataException($"The catalogue document {path} is not JSON: {exception.Message}", exception);
        }
        if (document.Kind == JsonKind.None)
        {
            throw new InvalidDataException($"The catalogue document {path} is not JSON: it holds no value.");
        }
        if (!document.IsObject)
        {
            throw new InvalidDataException($"The catalogue document {path} is not a JSON object (its root is {document.Kind.ToString().ToLowerInvariant()}).");
        }
    }

    private static void Map(WebApplication app, string catalogue, IUploadStore store)
    {
        var files = new CatalogueFiles(catalogue);
        var document = new CatalogueDocument(Path.Combine(catalogue, CatalogueDocument.FileName), path => files.RealFile(path) != null);
        var uploads = new UploadEndpoints(store);
        app.Lifetime.ApplicationStopped.Register(files.Dispose);
        document.ReadAhead();

        // Behind a proxy on this machine, links are built from the host and scheme the client used. The
        // middleware makes an endpoint object for every request it sees: it sees only those that need it.
        app.UseWhen(
            context => context.Request.Headers.ContainsKey(ForwardedHeadersDefaults.XForwardedForHeaderName)
                || context.Request.Headers.ContainsKey(ForwardedHeadersDefaults.XForwardedProtoHeaderName),
            branch => branch.UseForwardedHeaders());
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<RequestDispatch>(document);
        app.UseRouting();
        // The catalogue's files answer whatever no endpoint takes; the provider keeps requests inside the folder.
        app.UseWhen(context => context.GetEndpoint() == null, branch => branch.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        }));

        // Served from memory, read again when the file changes; a link out of the folder is not followed. Most GETs are
        // answered before routing (RequestDispatch); the route answers the rest (the file to read again, the path
        // spelled with a final "/") and gives other methods their 405.
        app.MapGet(DocumentEndpoint.RequestPath, new DocumentEndpoint(document).Answer);

        app.MapGet("/privacy_policy", () =>
        {
            var custom = files.RealFile(Path.Combine(catalogue, "privacy_policy.html"));
            return custom != null ? Results.File(custom, "text/html; charset=utf-8") : Html(HtmlPages.PrivacyPolicy());
        });

        app.MapGet("/q/", (HttpRequest request) =>
            request.Query["i"].ToString() is { Length: > 0 } id && document.FindEdition(id) is { } edition
                ? Results.Redirect("/books/" + Uri.EscapeDataString(edition.ServerId))
                : Html(HtmlPages.NotFound("No book has this code."), StatusCodes.Status404NotFound));

        app.MapGet("/books/{serverId}", (string serverId) =>
            document.FindEdition(serverId) is { } edition
                ? Html(HtmlPages.Edition(edition))
                : Html(HtmlPages.NotFound("No book has this code."), StatusCodes.Status404NotFound));

        app.MapPost("/api/upload_coloring/", (Func<HttpContext, Task<IResult>>)uploads.UploadColoringAsync);
        app.MapPost("/api/upload_colorings/", (Func<HttpContext, Task<IResult>>)uploads.UploadColoringsAsync);
        app.MapPost("/api/event/book_link_open_event", (Func<HttpContext, Task<IResult>>)uploads.BookLinkOpenAsync);
        app.MapGet("/coloring/{id}", uploads.ColoringPageAsync);
        app.MapGet("/story/{id}", uploads.StoryPageAsync);
        app.MapGet("/colorings/{id}/{index:int}.png", uploads.PictureAsync);

        // For the proxy: the process answers; uploads can be stored (the database answers).
        app.MapGet("/healthz", () => Results.Text("ok"));
        app.MapGet("/readyz", async (CancellationToken token) => await store.IsReadyAsync(token)
            ? Results.Text("ready")
            : Results.Text("the upload store does not answer", statusCode: StatusCodes.Status503ServiceUnavailable));
    }

    private static bool IsInside(string path, string folder) =>
        path.Equals(folder, StringComparison.Ordinal) || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    internal static IResult Html(string page, int status = StatusCodes.Status200OK) =>
        Results.Content(page, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
}

using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Zorvalide.Server;

const string SocketThreadCount = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";
const string Usage = "Usage: Zorvalide.Server --catalogue DIR [--storage DIR] [--database CONNECTION] [--urls http://127.0.0.1:PORT]";
string[] options = ["catalogue", "storage", "database", "urls", "environment", "contentRoot", "applicationName"];

// The host's configuration: appsettings.json beside the program, the environment (ZORVALIDE_DATABASE and
// the host's own ASPNETCORE_ variables), then the command line, which wins.
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddEnvironmentVariables("ZORVALIDE_");
builder.Configuration.AddCommandLine(args);
foreach (var argument in args.Where(argument => argument.StartsWith("--", StringComparison.Ordinal)))
{
    var name = argument[2..].Split('=')[0];
    // Settings with a section ("--Logging:LogLevel:Default=Debug") go to the host as they are.
    if (!name.Contains(':') && !options.Contains(name, StringComparer.OrdinalIgnoreCase))
    {
        Console.Error.WriteLine($"Unknown option: {argument}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
var catalogue = builder.Configuration["catalogue"];
if (string.IsNullOrEmpty(catalogue))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
if (!Directory.Exists(catalogue))
{
    Console.Error.WriteLine($"The catalogue folder {Path.GetFullPath(catalogue)} does not exist.");
    return 1;
}
var storage = builder.Configuration["storage"] is { Length: > 0 } given ? given : CatalogueServer.DefaultStorageFolder(catalogue);
if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
{
    builder.WebHost.UseUrls("http://127.0.0.1:5080");
}

// On the embedded store, requests are handled on the threads that wait on the sockets, where the document's answers
// are fastest, unless the operator says otherwise (--Sockets:UnsafePreferInlineScheduling=false); RequestDispatch
// moves whatever may block to the thread pool. Not with a database, whose client reads some answers synchronously:
// on a thread that waits on the sockets, such a read waits for a completion only that thread can run. The runtime
// reads its variable when the first socket is made, which is after this.
if (string.IsNullOrEmpty(builder.Configuration["database"])
    && builder.Configuration.GetValue($"{CatalogueServer.SocketsSection}:{nameof(SocketTransportOptions.UnsafePreferInlineScheduling)}", true))
{
    builder.Services.Configure<SocketTransportOptions>(sockets => sockets.UnsafePreferInlineScheduling = true);
    if (Environment.GetEnvironmentVariable(RequestDispatch.InlineCompletions) is null)
    {
        Environment.SetEnvironmentVariable(RequestDispatch.InlineCompletions, "1");
    }
    // Threads that handle the requests as well leave some cores to the kernel's network work and the runtime's own:
    // on 10 cores, 6 of them answered 304s at 1.2 times the rate of 10, with a sixth of the 99th percentile.
    if (Environment.GetEnvironmentVariable(SocketThreadCount) is null)
    {
        Environment.SetEnvironmentVariable(SocketThreadCount, Math.Max(1, Environment.ProcessorCount * 3 / 5).ToString(CultureInfo.InvariantCulture));
    }
}

// Logs are structured (JSON, one object a line) and go to standard error; standard output says what serves where.
builder.Logging.AddJsonConsole();
builder.Services.Configure<ConsoleLoggerOptions>(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

WebApplication app;
string uploads;
try
{
    (app, uploads) = await CatalogueServer.BuildAsync(builder, catalogue, storage, builder.Configuration["database"]);
}
catch (Exception exception) when (exception is InvalidDataException or DatabaseUnavailableException or ArgumentException)
{
    Console.Error.WriteLine(exception.Message);
    return 1;
}
await using (app)
{
    await app.StartAsync();
    Console.WriteLine($"Serving {Path.GetFullPath(catalogue)} at {CatalogueServer.BaseUrl(app)} (uploads in {uploads}); Ctrl+C stops.");
    // The host's lifetime stops the server on SIGTERM, SIGINT and Ctrl+C.
    await app.WaitForShutdownAsync();
}
Console.WriteLine("Stopped.");
return 0;

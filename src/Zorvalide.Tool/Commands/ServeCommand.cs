using Zorvalide.Server;

namespace Zorvalide.Tool.Commands;

/// <summary>Serves a catalogue folder with the catalogue server until interrupted.</summary>
public sealed class ServeCommand : ICommand
{
    public string Name => "serve";

    public string Usage => "serve CATALOGUE_DIR [--storage DIR] [--urls http://127.0.0.1:PORT]";

    public int Run(CommandArguments arguments, TextWriter output, TextWriter error)
    {
        if (arguments.Positional is not [var catalogue])
        {
            throw new CommandLineException("Give the catalogue folder.");
        }
        var storage = arguments.Optional("storage") ?? CatalogueServer.DefaultStorageFolder(catalogue);
        var url = arguments.Optional("urls") ?? "http://127.0.0.1:5080";
        arguments.RejectUnknown();
        if (!Directory.Exists(catalogue))
        {
            error.WriteLine($"The catalogue folder {catalogue} does not exist.");
            return 1;
        }
        return Serve(catalogue, storage, url, output).GetAwaiter().GetResult();
    }

    private static async Task<int> Serve(string catalogue, string storage, string url, TextWriter output)
    {
        await using var server = new CatalogueServer();
        var baseUrl = await server.StartAsync(catalogue, storage, url);
        output.WriteLine($"Serving {Path.GetFullPath(catalogue)} at {baseUrl} (uploads in {Path.GetFullPath(storage)}); Ctrl+C stops.");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        return 0;
    }
}

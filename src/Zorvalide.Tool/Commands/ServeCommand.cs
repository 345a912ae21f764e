/*
 * Passes one catalogue folder, a storage folder and a URL to the catalogue server and blocks until
 * its task ends, giving 1 for a missing folder or an InvalidDataException, 0 after a normal stop,
 * and an exception for a wrong command line.
 */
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
        try
        {
            // GetResult rethrows the task's own exception, where Wait would wrap it in an
            // AggregateException that the catch below would not match.
            CatalogueServer.ServeUntilStoppedAsync(catalogue, storage, url, output).GetAwaiter().GetResult();
        }
        catch (InvalidDataException exception)
        {
            error.WriteLine(exception.Message);
            return 1;
        }
        return 0;
    }
}

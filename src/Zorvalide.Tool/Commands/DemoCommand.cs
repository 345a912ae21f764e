/*
 * Checks the two words given, then hands the path to Gallery or DemoGenerator, which write the
 * files and report to the same output. Wrong words are thrown for the dispatcher to show with the
 * usage, while expected failures of the work become a message and exit code 1.
 */
using Zorvalide.Tool.Demo;

namespace Zorvalide.Tool.Commands;

/// <summary>Generates the demo catalogue (books with their packages, covers, logos and printable pages), or its contact sheet.</summary>
public sealed class DemoCommand : ICommand
{
    public string Name => "demo";

    public string Usage => "demo generate OUT_DIR | demo gallery OUT.png";

    public int Run(CommandArguments arguments, TextWriter output, TextWriter error)
    {
        var positional = arguments.Positional;
        if (positional.Count != 2 || positional[0] is not ("generate" or "gallery"))
        {
            throw new CommandLineException("Usage: " + Usage);
        }
        // This command asks for no options, so any option given is refused here, before anything
        // is written.
        arguments.RejectUnknown();
        try
        {
            // The words were checked above, so whatever is not "gallery" is "generate".
            if (positional[0] == "gallery")
            {
                new Gallery(output).Write(positional[1]);
                output.WriteLine("Contact sheet written to " + Path.GetFullPath(positional[1]));
                return 0;
            }
            new DemoGenerator(output).Generate(positional[1]);
            output.WriteLine("Demo catalogue written to " + Path.GetFullPath(positional[1]));
            return 0;
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or InvalidDataException or UnauthorizedAccessException)
        {
            error.WriteLine(exception.Message);
            return 1;
        }
    }
}

using Zorvalide.Tool.Demo;

namespace Zorvalide.Tool.Commands;

/// <summary>Generates the demo catalogue: books with their packages, covers, logos and printable pages.</summary>
public sealed class DemoCommand : ICommand
{
    public string Name => "demo";

    public string Usage => "demo generate OUT_DIR";

    public int Run(CommandArguments arguments, TextWriter output, TextWriter error)
    {
        var positional = arguments.Positional;
        if (positional.Count != 2 || positional[0] != "generate")
        {
            throw new CommandLineException("Usage: " + Usage);
        }
        arguments.RejectUnknown();
        try
        {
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

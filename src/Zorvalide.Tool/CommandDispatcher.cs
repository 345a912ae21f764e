/*
 * Turns a command line into an exit code: Run answers help requests itself, finds the command,
 * parses the remaining words and passes them on. A CommandLineException from the parser or from
 * the command ends as its message, the usage line and UsageError. Other exceptions leave Run, so
 * each command handles its own failures.
 */
namespace Zorvalide.Tool;

/// <summary>Picks the subcommand named by the first argument and runs it with the rest.</summary>
public sealed class CommandDispatcher(IReadOnlyList<ICommand> commands)
{
    public const int UsageError = 2;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            // Help that was asked for is a result, on output with code 0; an empty command line is
            // a mistake, on error with code 2.
            WriteUsage(args.Length == 0 ? error : output);
            return args.Length == 0 ? UsageError : 0;
        }
        var command = commands.FirstOrDefault(c => c.Name == args[0]);
        if (command == null)
        {
            error.WriteLine($"Unknown command \"{args[0]}\".");
            WriteUsage(error);
            return UsageError;
        }
        // Only when help is the sole argument; beside others, "--help" is parsed like any option.
        if (args.Length == 2 && args[1] is "-h" or "--help")
        {
            output.WriteLine("usage: zorvalide-tool " + command.Usage);
            output.Write(command.Help);
            return 0;
        }
        CommandArguments arguments;
        try
        {
            arguments = CommandArguments.Parse(args.AsSpan(1));
        }
        catch (CommandLineException exception)
        {
            error.WriteLine(exception.Message);
            error.WriteLine("usage: zorvalide-tool " + command.Usage);
            return UsageError;
        }
        try
        {
            return command.Run(arguments, output, error);
        }
        catch (CommandLineException exception)
        {
            error.WriteLine(exception.Message);
            error.WriteLine("usage: zorvalide-tool " + command.Usage);
            return UsageError;
        }
    }

    private void WriteUsage(TextWriter writer)
    {
        writer.WriteLine("usage:");
        foreach (var command in commands)
        {
            writer.WriteLine("  zorvalide-tool " + command.Usage);
        }
    }
}

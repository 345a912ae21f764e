/*
 * Runs CatalogueValidator over one folder and turns its list into an exit code: 0 for an empty
 * list, 1 for a missing folder or at least one problem, while a wrong command line leaves as an
 * exception.
 */
using Zorvalide.Tool.Content;

namespace Zorvalide.Tool.Commands;

/// <summary>Checks a catalogue folder; prints each problem on its own line and exits with 1 when there is one.</summary>
public sealed class ValidateCommand : ICommand
{
    public string Name => "validate";

    public string Usage => "validate CATALOGUE_DIR";

    public int Run(CommandArguments arguments, TextWriter output, TextWriter error)
    {
        if (arguments.Positional is not [var folder])
        {
            throw new CommandLineException("Give the catalogue folder.");
        }
        arguments.RejectUnknown();
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"The catalogue folder {folder} does not exist.");
            return 1;
        }
        var problems = CatalogueValidator.Validate(folder);
        // The problems go to the output and their count to the error writer, so redirected output
        // holds nothing but problem lines.
        foreach (var problem in problems)
        {
            output.WriteLine(problem);
        }
        if (problems.Count > 0)
        {
            error.WriteLine($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} found.");
            return 1;
        }
        output.WriteLine("The catalogue is valid.");
        return 0;
    }
}

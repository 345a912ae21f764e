/*
 * Chooses between building and listing by the positional words, then leaves the work to
 * PackageBuilder or ContentPackage. Both paths refuse unknown options before they touch a file,
 * and report the failures they catch as a message with exit code 1.
 */
using Zorvalide.Platform.Packages;
using Zorvalide.Tool.Content;

namespace Zorvalide.Tool.Commands;

/// <summary>Builds a content package from a source folder, or lists the asset names of one.</summary>
public sealed class PackCommand : ICommand
{
    public string Name => "pack";

    public string Usage => "pack build SOURCE_DIR -o PACKAGE | pack list PACKAGE";

    public int Run(CommandArguments arguments, TextWriter output, TextWriter error)
    {
        // Each pattern needs exactly two words, so "pack build" alone, or with a third word, ends
        // in the exception.
        return arguments.Positional switch
        {
            ["build", var source] => Build(source, arguments, output, error),
            ["list", var package] => List(package, arguments, output, error),
            _ => throw new CommandLineException("Give \"build SOURCE_DIR -o PACKAGE\" or \"list PACKAGE\"."),
        };
    }

    private static int Build(string source, CommandArguments arguments, TextWriter output, TextWriter error)
    {
        // The parser strips the leading dashes, so "-o" is looked up as "o". Reading it also marks
        // it as known, which is why RejectUnknown comes after.
        var package = arguments.Required("o");
        arguments.RejectUnknown();
        try
        {
            var names = PackageBuilder.Build(source, package);
            output.WriteLine($"{names.Count} assets written to {package}");
            return 0;
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine(exception.Message);
            return 1;
        }
    }

    private static int List(string path, CommandArguments arguments, TextWriter output, TextWriter error)
    {
        arguments.RejectUnknown();
        try
        {
            using var package = ContentPackage.Open(path);
            foreach (var name in package.GetAllAssetNames())
            {
                output.WriteLine(name);
            }
            return 0;
        }
        catch (InvalidPackageException exception)
        {
            error.WriteLine(exception.Message);
            return 1;
        }
    }
}

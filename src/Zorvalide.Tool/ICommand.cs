namespace Zorvalide.Tool;

/// <summary>One subcommand of the tool.</summary>
public interface ICommand
{
    string Name { get; }

    /// <summary>The usage line after the tool's name, for example "rectify --photo PHOTO ...".</summary>
    string Usage { get; }

    /// <summary>What "COMMAND --help" prints after the usage line: the options explained.</summary>
    string Help => "";

    /// <summary>Runs with the arguments after the command's name; returns the exit code.</summary>
    int Run(CommandArguments arguments, TextWriter output, TextWriter error);
}

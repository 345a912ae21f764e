/*
 * Runs a command line inside the test process through the dispatcher, with string writers in place
 * of the console, and splits the captured text for comparison.
 */
using Zorvalide.Tool.Commands;

namespace Zorvalide.Tool.Tests;

/// <summary>Runs the tool's command line as its entry point does, capturing what it prints.</summary>
public static class ToolRun
{
    public static (int Exit, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = new CommandDispatcher([new RectifyCommand(), new ScanCommand(), new DemoCommand(), new PreviewCommand(), new PackCommand(), new ValidateCommand(), new ServeCommand()]).Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, and blank lines are dropped.
    /// </summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/*
 * Parses the arguments, then runs the app for its exit code.
 */
using Zorvalide.Desktop;

DesktopOptions options;
// Only a FormatException leads to the usage text; others propagate.
try
{
    options = DesktopOptions.Parse(args);
}
catch (FormatException exception)
{
    Console.Error.WriteLine(exception.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
return await DesktopApp.RunAsync(options);

/*
 * Hands the command line to a dispatcher holding the tool's commands; its result becomes the exit
 * code.
 */
using Zorvalide.Tool;
using Zorvalide.Tool.Commands;

return new CommandDispatcher(
    [new RectifyCommand(), new ScanCommand(), new DemoCommand(), new PreviewCommand(), new PackCommand(), new ValidateCommand(), new ServeCommand()])
    .Run(args, Console.Out, Console.Error);

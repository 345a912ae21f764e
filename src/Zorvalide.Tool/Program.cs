using Zorvalide.Tool;
using Zorvalide.Tool.Commands;

return new CommandDispatcher([new RectifyCommand(), new DemoCommand(), new PreviewCommand()]).Run(args, Console.Out, Console.Error);

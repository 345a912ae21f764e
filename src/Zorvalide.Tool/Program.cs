using Zorvalide.Tool;
using Zorvalide.Tool.Commands;

return new CommandDispatcher([new RectifyCommand()]).Run(args, Console.Out, Console.Error);

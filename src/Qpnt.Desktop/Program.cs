using Qpnt.Desktop.Cli;
using Qpnt.Desktop.Running;
using Qpnt.Engine;

StartupTrace.Mark("main");

// Only `run` opens the preference store and loads game code: their start-up work begins while the command line is read.
if (args is ["run", ..]) StartupWarmup.Begin();
StartupTrace.Mark("warm-ups begun");
// The common `run` line is read without the command tree; anything else goes to the full parser.
if (RunArguments.TryRead(args, out var run)) return DesktopRunner.Run(run);
var parse = QpntCommandLine.Build().Parse(args);
// A wrong option or argument: one clear line and exit code 2, not the whole help text.
if (parse.Errors.Count > 0)
{
    var message = string.Join(' ', parse.Errors[0].Message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries));
    Console.Error.WriteLine($"qpnt: error: {message} (see qpnt --help)");
    return 2;
}
return parse.Invoke();

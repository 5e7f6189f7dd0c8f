using Qpnt.Desktop.Cli;
using Qpnt.Desktop.Running;
using Qpnt.Engine;

StartupTrace.Mark("main");

// Only `run` opens the preference store and loads game code: their start-up work begins while the command line is read.
if (args is ["run", ..]) StartupWarmup.Begin();
StartupTrace.Mark("warm-ups begun");
// The common `run` and `update` lines are read without the command tree; anything else goes to the full parser.
if (RunArguments.TryRead(args, out var run)) return DesktopRunner.Run(run);
if (UpdateArguments.TryRead(args, out var update)) return UpdateCommand.Start(update);
// `qpnt` alone: the usage, as --help gives it.
var parse = QpntCommandLine.Build().Parse(args.Length == 0 ? ["--help"] : args);
StartupTrace.Mark("command line parsed");
// A wrong option or argument: one clear line and exit code 2, not the whole help text.
if (parse.Errors.Count > 0)
{
    Console.Error.WriteLine($"qpnt: error: {CommandLineErrors.Describe(parse)} (see qpnt --help)");
    return 2;
}
return parse.Invoke();

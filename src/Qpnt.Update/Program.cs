using Qpnt.Desktop.Cli;
using Qpnt.Engine;
using Qpnt.Update;

StartupTrace.Mark("main");
// A plain `qpnt update` line runs here; one the quick reader declines (help, `--name=value`, a
// mistake) goes to the shell program, whose full command line gives the help or the one error line.
if (UpdateArguments.TryRead(args, out var update)) return UpdateCommand.Start(update);
return ShellHandoff.Run(args);

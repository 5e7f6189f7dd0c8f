using Qpnt.Desktop.Cli;

return QpntCommandLine.Build().Parse(args).Invoke();

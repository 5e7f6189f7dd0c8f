using System.CommandLine;

namespace Qpnt.Desktop.Cli;

/// <summary>The `qpnt` command line: run, bundle build, bundle publish, update, keys new.</summary>
internal static class QpntCommandLine
{
    public static RootCommand Build()
    {
        var root = new RootCommand("qpnt: the desktop runtime shell for hot-update mini-games");
        root.Subcommands.Add(RunCommand.Create());
        root.Subcommands.Add(BundleCommand.Create());
        root.Subcommands.Add(UpdateCommand.Create());
        root.Subcommands.Add(KeysCommand.Create());
        CommandLineErrors.Guard(root);
        return root;
    }
}

/*
 * Declares the `bundle` command group and connects its two subcommands to the bundler. Each
 * factory creates its arguments and options as locals, and the action reads them back through
 * those same objects once the line has parsed, so no names need to match. The build action prints
 * code warnings and then calls BundleBuilder.Build; the publish action goes straight to
 * UpdatePublisher.Publish. The number either call returns is the command's exit code.
 */
using System.CommandLine;
using Qpnt.Bundler;

namespace Qpnt.Desktop.Cli;

/// <summary>`qpnt bundle build` and `qpnt bundle publish`.</summary>
internal static class BundleCommand
{
    public static Command Create()
    {
        var bundle = new Command("bundle", "Build bundles and publish update trees.");
        bundle.Subcommands.Add(CreateBuild());
        bundle.Subcommands.Add(CreatePublish());
        return bundle;
    }

    private static Command CreateBuild()
    {
        var src = new Argument<string>("SRC") { Description = "The source folder: a folder per bundle." };
        var output = new Argument<string>("OUT") { Description = "Where the bundles, the manifest bundle ab and files.txt go." };
        var version = new Option<string?>("--version") { Description = "The version line of files.txt (default: a UTC time stamp)." };
        // With one value per token, `--trust a.pub b.pub` takes only a.pub, and b.pub is left for
        // SRC or OUT; a second key needs its own `--trust`.
        var trust = new Option<string[]>("--trust") { Description = "A minisign public key file whose signature updates of this build must carry (repeatable).", AllowMultipleArgumentsPerToken = false };
        var game = new Option<string?>("--game") { Description = "The game's id, which its signed updates must name (default: the source folder's name)." };
        var noSymbols = new Option<bool>("--no-symbols") { Description = "Leave the game's symbols (HotFixProject.pdb) out of code.ab: smaller updates, no source paths." };
        var command = new Command("build", "Make bundles, the manifest and files.txt from a source folder.") { src, output, version, trust, game, noSymbols };
        command.SetAction(parse =>
        {
            // Warnings go to standard error ahead of the build's own lines and do not touch the
            // exit code.
            foreach (var warning in BundleCodeCheck.Warnings(parse.GetValue(src)!)) Console.Error.WriteLine(warning);
            return BundleBuilder.Build(parse.GetValue(src)!, parse.GetValue(output)!, parse.GetValue(version), Console.Out, Console.Error,
                parse.GetValue(trust) ?? Array.Empty<string>(), parse.GetValue(game), symbols: !parse.GetValue(noSymbols));
        });
        return command;
    }

    private static Command CreatePublish()
    {
        var output = new Argument<string>("OUT") { Description = "A folder made by `qpnt bundle build`." };
        var serverRoot = new Argument<string>("SERVER_ROOT") { Description = "The root of the update server's files." };
        // Any long parses here; a negative number is refused later, by UpdatePublisher.Run.
        var serverVersion = new Option<long>("--server-version") { Description = "The server resource version N.", Required = true };
        var test = new Option<bool>("--test") { Description = "Publish to the test tree (Hot/TEST) instead of Hot/MAIN." };
        var sign = new Option<string?>("--sign") { Description = "An unencrypted minisign secret key file: signs files.txt and files.sha256." };
        var command = new Command("publish", "Lay out an update server tree.") { output, serverRoot, serverVersion, test, sign };
        // The shell resource version is not offered on the line, so its default applies and
        // signWith must be passed by name. Without --sign it is null and nothing is signed.
        command.SetAction(parse => UpdatePublisher.Publish(parse.GetValue(output)!, parse.GetValue(serverRoot)!, parse.GetValue(serverVersion), parse.GetValue(test), Console.Out, Console.Error,
            signWith: parse.GetValue(sign)));
        return command;
    }
}

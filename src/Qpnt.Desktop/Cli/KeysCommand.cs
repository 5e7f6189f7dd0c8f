/*
 * Declares the `keys` group and its `new` subcommand, which hands two file paths to
 * KeyPairWriter.Write and returns its result as the exit code.
 */
using System.CommandLine;
using Qpnt.Bundler;

namespace Qpnt.Desktop.Cli;

/// <summary>`qpnt keys new`: the key pair that signs a game's updates.</summary>
internal static class KeysCommand
{
    public static Command Create()
    {
        var keys = new Command("keys", "Make the keys that sign updates.");
        var pub = new Option<string>("--pub") { Description = "Where the public key goes (the file `bundle build --trust` takes).", Required = true };
        var sec = new Option<string>("--sec") { Description = "Where the secret key goes: unencrypted, readable by you only; keep it out of the repository.", Required = true };
        var create = new Command("new", "Write a new minisign key pair; an existing file is never overwritten.") { pub, sec };
        // Both options are required, so a line lacking either fails in parsing and this action
        // does not run with a null path.
        create.SetAction(parse => KeyPairWriter.Write(parse.GetValue(pub)!, parse.GetValue(sec)!, Console.Out, Console.Error));
        keys.Subcommands.Add(create);
        return keys;
    }
}

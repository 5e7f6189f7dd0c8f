using System.Globalization;

namespace Qpnt.Desktop.Cli;

/// <summary>
/// Reads a plain `qpnt update` command line without building the whole command tree, which costs
/// a run with nothing to update a tenth of its time. Only the common form is read: `update`, the
/// data folder, and the options each written as `--name value` or `--test`. Anything else (help,
/// a response file, `--name=value`, a repeated or unknown option, a value that is not a number, a
/// missing required option) is declined and goes to the full parser, which gives the help or the
/// one error line. Where this reads a line, the full parser reads it the same way (a test holds
/// both to a table of lines).
/// </summary>
internal static class UpdateArguments
{
    private static readonly string[] Values = ["--game", "--server", "--server-version", "--downloads", "--retries", "--idle-timeout", "--retry-after-cap"];

    public static bool TryRead(string[] args, out UpdateOptions options)
    {
        options = new UpdateOptions();
        if (args.Length == 0 || args[0] != "update") return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? data = null;
        for (var i = 1; i < args.Length; i++)
        {
            var token = args[i];
            if (token.Length == 0 || token[0] == '@') return false;
            if (token[0] != '-')
            {
                if (data is not null) return false;
                data = token;
                continue;
            }
            if (!seen.Add(token)) return false;
            if (token == "--test")
            {
                // "--test false" and the like: a value the full parser would take.
                if (i + 1 < args.Length && bool.TryParse(args[i + 1], out _)) return false;
                options = options with { Test = true };
                continue;
            }
            if (Array.IndexOf(Values, token) < 0 || i + 1 >= args.Length) return false;
            var value = args[++i];
            if (value.Length == 0 || value[0] is '-' or '@') return false;
            switch (token)
            {
                case "--game":
                    options = options with { GameDir = value };
                    break;
                case "--server":
                    options = options with { Server = value };
                    break;
                case "--server-version" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var version):
                    options = options with { ServerVersion = version };
                    break;
                case "--downloads" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var inFlight):
                    options = options with { InFlight = inFlight };
                    break;
                case "--retries" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var retries):
                    options = options with { Retries = retries };
                    break;
                case "--idle-timeout" when double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var idle):
                    options = options with { IdleSeconds = idle };
                    break;
                case "--retry-after-cap" when double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var cap):
                    options = options with { CapSeconds = cap };
                    break;
                default:
                    return false;
            }
        }
        if (data is null || !seen.Contains("--server") || !seen.Contains("--server-version")) return false;
        options = options with { DataDir = data };
        return true;
    }
}

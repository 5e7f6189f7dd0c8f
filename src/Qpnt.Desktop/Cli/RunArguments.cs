using System.Globalization;
using Qpnt.Desktop.Running;

namespace Qpnt.Desktop.Cli;

/// <summary>
/// Reads a plain `qpnt run` command line without building the whole command tree, which costs a
/// start as much as a sixth of its time. Only the common form is read here: `run`, at most one
/// game folder, and the run's options each written as `--name value` or `--flag`. Anything else
/// (help, a response file, `--name=value`, a repeated or unknown option, a value that is not a
/// number, `--at-frame` without `--screenshot`) is declined and goes to the full parser, which
/// gives the help or the one error line. Where this reads a line, the full parser reads it the
/// same way (a test holds both to a table of lines).
/// </summary>
internal static class RunArguments
{
    private static readonly string[] Flags = ["--headless", "--editor"];
    private static readonly string[] Values = ["--frames", "--fps", "--size", "--data", "--log", "--screenshot", "--at-frame", "--host", "--watch"];

    public static bool TryRead(string[] args, out RunOptions options)
    {
        options = new RunOptions();
        if (args.Length == 0 || args[0] != "run") return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var hasGameDir = false;
        for (var i = 1; i < args.Length; i++)
        {
            var token = args[i];
            if (token.Length == 0 || token[0] == '@') return false;
            if (token[0] != '-')
            {
                if (hasGameDir) return false;
                hasGameDir = true;
                options = options with { GameDir = token };
                continue;
            }
            if (!seen.Add(token)) return false;
            if (Array.IndexOf(Flags, token) >= 0)
            {
                // "--headless false" and the like: a value the full parser would take.
                if (i + 1 < args.Length && bool.TryParse(args[i + 1], out _)) return false;
                options = token == "--headless" ? options with { Headless = true } : options with { Editor = true };
                continue;
            }
            if (Array.IndexOf(Values, token) < 0 || i + 1 >= args.Length) return false;
            var value = args[++i];
            if (value.Length == 0 || value[0] is '-' or '@') return false;
            switch (token)
            {
                case "--frames" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames):
                    options = options with { Frames = frames };
                    break;
                case "--fps" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var fps):
                    options = options with { Fps = fps };
                    break;
                case "--at-frame" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var atFrame):
                    options = options with { ScreenshotFrame = atFrame };
                    break;
                case "--host" when value is "desktop" or "stdio":
                    options = options with { Host = value };
                    break;
                case "--size":
                    options = options with { Size = value };
                    break;
                case "--data":
                    options = options with { DataDir = value };
                    break;
                case "--log":
                    options = options with { LogFile = value };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = value };
                    break;
                case "--watch":
                    options = options with { Watch = value };
                    break;
                default:
                    return false;
            }
        }
        return !seen.Contains("--at-frame") || seen.Contains("--screenshot");
    }
}

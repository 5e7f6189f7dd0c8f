/*
 * Tightens a finished command tree and puts its parse failures into words. Guard walks the tree,
 * giving number options their own parser and adding validators that catch an option name standing
 * where a value or argument belongs. Describe later picks the one mistake worth reporting from the
 * parse result. The two are tied by UnknownOptionStart: errors that Guard's validator adds are
 * recognised in Describe by that prefix. Guard must run after all subcommands are added, as later
 * ones would be missed.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Qpnt.Desktop.Cli;

/// <summary>
/// The usual mistakes on a `qpnt` line, each said in one line: a value left out, a misspelled
/// command or option (with the nearest one), a number that is not one.
/// </summary>
internal static class CommandLineErrors
{
    /// <summary>Adds the value and number checks to every option of <paramref name="command"/> and its subcommands.</summary>
    public static void Guard(Command command)
    {
        foreach (var option in command.Options)
        {
            // Cases match the exact option type, so a number option of another type, such as int?,
            // keeps the library's parser and messages.
            switch (option)
            {
                // A flag may stand alone before another option, as in `--headless --editor`, so
                // this skips the value validator below as well.
                case Option<bool>:
                    continue;
                case Option<int> whole:
                    // The cast loses nothing: WholeNumber returns a value within the int limits,
                    // or 0 after an error.
                    whole.CustomParser = r => (int)WholeNumber(r, option, int.MinValue, int.MaxValue);
                    break;
                case Option<long> whole:
                    whole.CustomParser = r => WholeNumber(r, option, long.MinValue, long.MaxValue);
                    break;
                case Option<long?> whole:
                    whole.CustomParser = r => WholeNumber(r, option, long.MinValue, long.MaxValue);
                    break;
            }
            // `--data --headless` would otherwise make a folder named --headless.
            option.Validators.Add(result =>
            {
                if (result.Tokens is [{ Value: var value }, ..] && IsOptionName(command, value))
                    result.AddError($"option '{option.Name}' needs a value; '{value}' is an option.");
            });
        }
        // `run --head`: an option misspelled would be taken for the game folder.
        if (command.Arguments.Count > 0)
            command.Validators.Add(result =>
            {
                foreach (var argument in result.Children.OfType<ArgumentResult>())
                    foreach (var token in argument.Tokens.Where(t => t.Value.StartsWith("--", StringComparison.Ordinal)))
                        result.AddError(UnknownOption(token.Value, result));
            });
        foreach (var sub in command.Subcommands) Guard(sub);
    }

    /// <summary>The one line for a line with errors.</summary>
    public static string Describe(ParseResult parse)
    {
        // Needs a result with at least one error or unmatched token; with neither, Errors[0] below
        // throws.
        var command = parse.CommandResult.Command;
        var path = CommandPath(parse.CommandResult);
        // A misspelled option is the mistake, not the value after it that was left over.
        if (parse.UnmatchedTokens.FirstOrDefault(t => t.StartsWith("--", StringComparison.Ordinal)) is { } option)
            return UnknownOption(option, parse.CommandResult);
        // Searched for across all errors, because another error may stand before it in the list.
        if (parse.Errors.FirstOrDefault(e => e.Message.StartsWith(UnknownOptionStart, StringComparison.Ordinal)) is { } misspelled)
            return misspelled.Message;
        if (parse.UnmatchedTokens is [var token, ..])
        {
            // Where subcommands exist, a leftover word is read as a mistyped command; elsewhere it
            // is one argument too many.
            if (command.Subcommands.Count > 0)
                return $"unknown command '{token}' for {path}" + Suggest(token, command.Subcommands.Select(c => c.Name));
            return $"unexpected argument '{token}' for {path}.";
        }
        // Flags are left out because having no token is normal for them.
        if (parse.Errors[0].SymbolResult is OptionResult { Tokens.Count: 0, Option: var empty } && empty is not Option<bool>)
            return $"option '{empty.Name}' needs a value.";
        // Library messages may span lines; the pieces are joined with spaces to keep the report on
        // one line.
        return string.Join(' ', parse.Errors[0].Message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries));
    }

    private const string UnknownOptionStart = "unknown option '";

    private static string UnknownOption(string token, CommandResult result)
    {
        // Hidden options are not suggested, and short aliases are dropped since the token itself
        // begins with two dashes.
        var names = result.Command.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)).Where(n => n.StartsWith("--", StringComparison.Ordinal));
        return $"{UnknownOptionStart}{token}' for {CommandPath(result)}" + Suggest(token, names);
    }

    private static string Suggest(string given, IEnumerable<string> names) =>
        Qpnt.Bundler.NearestName.Of(given, names) is { } near ? $": did you mean {near}?" : ".";

    private static string CommandPath(CommandResult result)
    {
        var names = new List<string>();
        // Walks from the innermost command up, inserting at the front: publish, then bundle, then
        // the root gives "qpnt bundle publish". The root is named by hand because its own name
        // comes from the executable.
        for (SymbolResult? r = result; r is CommandResult c; r = c.Parent)
            names.Insert(0, c.Command is RootCommand ? "qpnt" : c.Command.Name);
        return string.Join(' ', names);
    }

    /// <summary>
    /// Anything with two dashes counts, known or not; a single-dash value must equal a real name or
    /// alias, so "-5" can still be a number.
    /// </summary>
    private static bool IsOptionName(Command command, string value) =>
        value.StartsWith("--", StringComparison.Ordinal) || command.Options.Any(o => o.Name == value || o.Aliases.Contains(value));

    private static long WholeNumber(ArgumentResult result, Option option, long min, long max)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        // The range is named only when the text is a number outside it: 3000000000 for an int
        // option gets "from -2147483648 to 2147483647", while "abc", or digits too long for a
        // long, get no range.
        result.AddError(text.StartsWith("--", StringComparison.Ordinal)
            ? $"option '{option.Name}' needs a value; '{text}' is an option."
            : $"option '{option.Name}': '{text}' is not a whole number{(long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? $" from {min} to {max}" : "")}.");
        return 0;
    }
}

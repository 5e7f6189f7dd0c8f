/*
 * Declares the `run` command and turns a parsed line into the RunOptions that DesktopRunner.Run
 * takes. Create defines the symbols, their defaults and the rule between two of them; Read fetches
 * the values by name, so a name changed in one must change in the other. RunArguments reads common
 * lines without this tree and must give the same options. An option it does not know is declined
 * there and still works through this path.
 */
using System.CommandLine;
using Qpnt.Desktop.Running;

namespace Qpnt.Desktop.Cli;

internal static class RunCommand
{
    /// <summary>The options of a parsed `run` line; tests compare it with <see cref="RunArguments"/>.</summary>
    internal static RunOptions Read(ParseResult parse)
    {
        // The type asked for must be the one the option was declared with in Create; a mismatch
        // shows only at run time.
        T? Value<T>(string name) => parse.GetValue<T>(name);
        return new RunOptions
        {
            GameDir = Value<string?>("GAME_DIR"),
            Headless = Value<bool>("--headless"),
            Frames = Value<long>("--frames"),
            Fps = Value<int>("--fps"),
            Size = Value<string?>("--size"),
            DataDir = Value<string?>("--data"),
            LogFile = Value<string?>("--log"),
            Screenshot = Value<string?>("--screenshot"),
            ScreenshotFrame = Value<long?>("--at-frame"),
            Host = Value<string>("--host") ?? "desktop",
            Editor = Value<bool>("--editor"),
            Watch = Value<string?>("--watch"),
        };
    }

    public static Command Create()
    {
        // A second folder does not fit and stays unmatched, which CommandLineErrors.Describe
        // reports as an unexpected argument.
        var gameDir = new Argument<string?>("GAME_DIR") { Description = "A folder holding ab/; without it the built-in sample game runs.", Arity = ArgumentArity.ZeroOrOne };
        var headless = new Option<bool>("--headless") { Description = "Run the same frames without a window (fixed delta)." };
        var frames = new Option<long>("--frames") { Description = "Stop after N frames (0: run until closed)." };
        // Without the factory a missing --fps would read as 0. RunArguments does not see this
        // default, so the initial Fps of RunOptions has to agree with it.
        var fps = new Option<int>("--fps") { Description = "Frames per second (headless: the fixed delta and the pace).", DefaultValueFactory = _ => 60 };
        var size = new Option<string?>("--size") { Description = "Window size WxH." };
        var data = new Option<string?>("--data") { Description = "Data folder (preferences, updates)." };
        var log = new Option<string?>("--log") { Description = "Also write the log to this file." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window at --at-frame, then quit; without --at-frame, of the run's last frame (the --frames-th, or the one in which the window closes)." };
        var atFrame = new Option<long?>("--at-frame") { Description = "Frame of the screenshot (counted from 1)." };
        var host = new Option<string>("--host") { Description = "The host application: desktop (built in) or stdio (JSON lines on standard input and output; docs/host-protocol.md).", DefaultValueFactory = _ => "desktop" };
        // RunArguments tests for the same two words; a new host must be added there too, or its
        // lines take the slower full parse.
        host.AcceptOnlyFromAmong("desktop", "stdio");
        var editor = new Option<bool>("--editor") { Description = "Start without a gameinit, from the data folder's bundles (DATA/qpnt/ab)." };
        var watch = new Option<string?>("--watch")
        {
            Description = "Build the game in GAME_SRC (its .csproj and bundles/; or HotFixProject/*.csproj and */bundles, as samples/; or as qpnt.json names them) into DATA/watch and run it; each change of its code or assets rebuilds it and restarts the game in the same process.",
            HelpName = "GAME_SRC",
        };

        var command = new Command("run", "Start a game.") { gameDir, headless, frames, fps, size, data, log, screenshot, atFrame, host, editor, watch };
        // A frame for a picture nobody asked for would be ignored without a word.
        command.Validators.Add(result =>
        {
            // Neither option has a default, so a null result means it was not on the line. The
            // reverse, --screenshot alone, is allowed. RunArguments ends with the same test.
            if (result.GetResult(atFrame) is not null && result.GetResult(screenshot) is null)
                result.AddError("--at-frame needs --screenshot FILE.");
        });
        command.SetAction(parse => DesktopRunner.Run(Read(parse)));
        return command;
    }
}

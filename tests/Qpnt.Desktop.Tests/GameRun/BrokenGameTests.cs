/*
 * Runs qpnt as a child process on small compiled games that are damaged, throw or overflow the
 * stack, and checks exit codes, error text and log files. Make turns a case name into a
 * CompiledGame: one switch picks the source to compile, a second spoils the files built from it.
 * The names in Broken must match those in Make, since an unknown name falls through both switches
 * and yields a healthy game. Each test disposes its game, which deletes the temporary folder.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Qpnt.Desktop.Tests.GameRun;

/// <summary>Games that cannot start, run by a real `qpnt run`: the exit code, the one cause line, and the message to a stdio host.</summary>
public sealed class BrokenGameTests
{
    private const string CauseLine = "ERROR [boot] the game cannot start: ";

    private const string Throwing = """
        namespace HotFixProject;
        public static class Game
        {
            public static void GameStart() => Level(3);

            private static void Level(int n)
            {
                if (n > 2) throw new System.InvalidOperationException("no level " + n);
            }
        }
        """;

    /// <summary>
    /// {ab} and {src} are filled in by the test, because each game gets a random folder that is
    /// unknown when these rows are made. Causes are matched as substrings, so a row may stop before
    /// text that varies, such as what follows "is not a readable bundle: ".
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "damaged code.ab", "code.ab could not be loaded: '{ab}/code.ab' is not a readable bundle: " },
        { "no code.ab", "code.ab could not be loaded: No bundle file at '{ab}/code.ab'." },
        { "empty ab/", "the bundle folder '{ab}' has no manifest bundle 'ab' (it is empty): build the game's bundles into it with `qpnt bundle build SRC {ab}`." },
        { "code.ab without the code", "code.ab has no asset HotFixProject (it has word); put the game's built HotFixProject.dll in the bundle folder code/ as HotFixProject.bytes." },
        { "code that is no assembly", "the asset HotFixProject of code.ab is not a readable .NET assembly (" },
        { "a renamed namespace", "HotFixProject.dll has no type HotFixProject.Game (it has MyGame.Game); the shell starts the game by calling the static method GameStart() of the class Game in the namespace HotFixProject." },
        { "no GameStart", "HotFixProject.Game has no static method GameStart() taking no arguments" },
        { "GameStart throws", "HotFixProject.Game.GameStart threw InvalidOperationException: no level 3 (at HotFixProject.Game.Level(Int32 n) in {src}:line 8)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_game_that_cannot_start_ends_the_run_with_exit_code_3_and_one_line_naming_the_cause(string broken, string cause)
    {
        using var game = Make(broken);
        var r = game.RunHeadless();
        // The two streams are joined so that Assert.Single also fails when the error is printed
        // once on each.
        var all = r.Output + r.Error;
        Assert.True(r.ExitCode == 3, $"exit code {r.ExitCode}\n{all}");
        var line = Assert.Single(all.Split('\n'), l => l.Contains("ERROR [boot]", StringComparison.Ordinal));
        Assert.Contains(CauseLine + cause.Replace("{ab}", game.AbDir).Replace("{src}", game.SourcePath), line);
        // The same lines are in the run's own log file under the data folder.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(game.DataDir, "logs"), "qpnt-*.log"));
        // Trim drops a carriage return that splitting at '\n' can leave on the line.
        Assert.Contains(line.Trim(), File.ReadAllText(log));
        // A bundle that failed says why after the arrow of its warning.
        if (broken is "damaged code.ab" or "no code.ab")
            Assert.Contains(all.Split('\n'), l => l.Contains("WARN  [shell] load bundle:code.ab error, => ", StringComparison.Ordinal) && l.Contains(game.AbDir, StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_whose_frames_end_before_the_game_started_ends_with_exit_code_4()
    {
        using var game = new CompiledGame(CompiledGame.Logging("[tiny] started"));
        // Two frames are too few for the boot to reach GameStart, so the frame count ends this
        // run, not a fault in the game.
        var r = game.RunHeadless(frames: 2);
        Assert.True(r.ExitCode == 4, $"exit code {r.ExitCode}\n{r.Output}{r.Error}");
        Assert.Contains("ERROR [boot] the run ended before the game started: ", r.Error);

        // The same folder starts with the default 400 frames, which shows that the low frame count
        // alone caused exit code 4.
        var whole = game.RunHeadless();
        Assert.True(whole.ExitCode == 0, whole.Output + whole.Error);
        Assert.Contains("[tiny] started", whole.Output);
    }

    [Fact]
    public void A_game_exception_names_the_source_file_and_line_unless_bundled_without_symbols()
    {
        using var game = new CompiledGame(Throwing);
        var with = game.RunHeadless();
        Assert.Contains($"at HotFixProject.Game.Level(Int32 n) in {game.SourcePath}:line 8", with.Error);
        Assert.Contains($"at HotFixProject.Game.GameStart() in {game.SourcePath}:line 4", with.Error);
        // This block closes the archive before Bundle writes code.ab anew.
        using (var zip = ZipFile.OpenRead(Path.Combine(game.AbDir, "code.ab")))
            Assert.Contains(zip.Entries, e => e.Name == "HotFixProject.pdb");

        // The .pdb stays in src/code; the flag keeps it out of the new bundle. The trace then
        // still has method names, which come from the assembly's metadata, but no file or line.
        game.Bundle(symbols: false);
        var without = game.RunHeadless();
        Assert.Contains("at HotFixProject.Game.Level(Int32 n)", without.Error);
        Assert.DoesNotContain(game.SourcePath, without.Error);
        using (var zip = ZipFile.OpenRead(Path.Combine(game.AbDir, "code.ab")))
            Assert.DoesNotContain(zip.Entries, e => e.Name.EndsWith(".pdb", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stdio_host_is_told_the_game_failed_and_where_the_log_is_and_a_later_gameinit_may_start_it_mended()
    {
        // This case spoils ab/ and leaves src/ intact, so a plain Bundle() can mend the game
        // later.
        using var game = Make("empty ab/");
        var log = Path.Combine(game.Root, "run.log");
        using var qpnt = ChildProcess.Qpnt("run", "--headless", "--host", "stdio", "--data", game.DataDir, "--log", log);
        // Nothing is sent until the run has written its "native" message.
        qpnt.WaitForOutput(l => l.Contains("\"native\"", StringComparison.Ordinal));
        qpnt.WriteLine(JsonSerializer.Serialize(new { key = "gamemgr", method = "gameinit", path = game.GameDir }));
        var failed = JsonDocument.Parse(qpnt.WaitForOutput(l => l.Contains("\"gamefailed\"", StringComparison.Ordinal))).RootElement;
        Assert.Equal("qpnt", failed.GetProperty("key").GetString());
        Assert.StartsWith($"the bundle folder '{game.AbDir}' has no manifest bundle 'ab'", failed.GetProperty("map").GetProperty("error").GetString());
        Assert.Equal(log, failed.GetProperty("map").GetProperty("log").GetString());

        // Mended, the next gameinit starts it: the run ends as one whose game started.
        game.Bundle();
        qpnt.WriteLine(JsonSerializer.Serialize(new { key = "gamemgr", method = "gameinit", path = game.GameDir }));
        // "never" is the text Make's default game logs, so this line shows that GameStart did run
        // after the second gameinit.
        qpnt.WaitForOutput(l => l.EndsWith("] never", StringComparison.Ordinal), error: true);
        // The run has no --frames limit; closing its input is what lets it end, so this must come
        // before WaitForExit.
        qpnt.CloseInput();
        Assert.Equal(0, qpnt.WaitForExit());
        // The count covers both attempts: the first gameinit failed and the second added no
        // failure.
        Assert.Single(qpnt.Output, l => l.Contains("\"gamefailed\"", StringComparison.Ordinal));
        Assert.Contains(CauseLine, File.ReadAllText(log));
    }

    [Fact]
    public void A_stack_overflow_in_game_code_reaches_the_log_file_as_well_as_standard_error()
    {
        // The + 1 leaves work after the inner call, so it is no tail call and each level keeps its
        // stack frame until the stack runs out.
        using var game = new CompiledGame("""
            namespace HotFixProject;
            public static class Game
            {
                public static void GameStart() => Deeper(0);

                private static int Deeper(int n) => Deeper(n + 1) + 1;
            }
            """);
        var log = Path.Combine(game.Root, "run.log");
        var r = game.RunHeadless(400, "--log", log);
        // A stack overflow cannot be caught: the runtime ends the process with a code that depends
        // on the platform, hence just "not 0".
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("Stack overflow", r.Error);
        var text = File.ReadAllText(log);
        Assert.Contains("Stack overflow", text);
        // The runtime's crash trace gives parameter types without names: Deeper(Int32), where an
        // exception's trace would have Deeper(Int32 n).
        Assert.Contains("HotFixProject.Game.Deeper(Int32)", text);
        // The log's own lines before the crash are there once each, in the order logged.
        Assert.Single(text.Split('\n'), l => l.Contains("Load Code Form AB", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts from a game that compiled and bundled without error and then spoils it. The caller
    /// owns the result and must dispose it.
    /// </summary>
    private static CompiledGame Make(string broken)
    {
        // The altered sources must still compile, because the CompiledGame constructor throws
        // otherwise.
        var source = broken switch
        {
            "a renamed namespace" => CompiledGame.Logging("never").Replace("namespace HotFixProject;", "namespace MyGame;"),
            "no GameStart" => CompiledGame.Logging("never").Replace("GameStart()", "Begin()"),
            "GameStart throws" => Throwing,
            _ => CompiledGame.Logging("never"),
        };
        var game = new CompiledGame(source);
        switch (broken)
        {
            case "damaged code.ab":
                File.WriteAllText(Path.Combine(game.AbDir, "code.ab"), "not a zip archive");
                break;
            case "no code.ab":
                File.Delete(Path.Combine(game.AbDir, "code.ab"));
                break;
            case "empty ab/":
                // The folder is made again, empty: a game folder with no ab/ at all is a different
                // case, refused with exit code 2.
                Directory.Delete(game.AbDir, recursive: true);
                Directory.CreateDirectory(game.AbDir);
                break;
            case "code.ab without the code":
                // words/ takes the name code/, so code.ab is built with the asset word and without
                // HotFixProject, as the expected "it has word" says.
                Directory.Delete(Path.Combine(game.SrcDir, "code"), recursive: true);
                Directory.Move(Path.Combine(game.SrcDir, "words"), Path.Combine(game.SrcDir, "code"));
                game.Bundle();
                break;
            case "code that is no assembly":
                // The bundler accepts these bytes, so Bundle() succeeds and the fault shows when
                // the run loads the code.
                File.WriteAllText(Path.Combine(game.SrcDir, "code", "HotFixProject.bytes"), "MZ but nothing more");
                File.Delete(Path.Combine(game.SrcDir, "code", "HotFixProject.pdb"));
                game.Bundle();
                break;
        }
        return game;
    }
}

/*
 * Runs the real qpnt program as a child process on small source folders and checks its exit code,
 * its error lines and the files it leaves. Each test lays out its sources under its own temporary
 * root, builds into a folder beside them or publishes from there, and Dispose removes the root.
 * The theories take their cases from static tables, whose placeholders are filled in with the
 * temporary paths at run time. Some tests also need the checkout around the test binaries, for its
 * docs and for the compiled fixture game.
 */
namespace Qpnt.Desktop.Tests;

public sealed class BundleCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The root is made only by the tests that write into it; the one with a missing source folder
    /// may leave none to delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Build_then_publish_lays_out_an_update_tree()
    {
        var src = Path.Combine(_root, "src");
        Directory.CreateDirectory(Path.Combine(src, "code"));
        // Plain text, so the test holds only while the build accepts game code that it cannot read
        // as an assembly.
        File.WriteAllText(Path.Combine(src, "code", "HotFixProject.bytes"), "not really an assembly");
        var output = Path.Combine(_root, "out");

        var build = QpntProcess.Run(null, "bundle", "build", src, output, "--version", "7");
        Assert.True(build.ExitCode == 0, build.Output + build.Error);
        // The first line of files.txt is the version passed to the build; the lines checked after
        // it start with a file name and a bar.
        var files = File.ReadAllLines(Path.Combine(output, "files.txt"));
        Assert.Equal("7", files[0]);
        Assert.Contains(files, l => l.StartsWith("code.ab|"));
        Assert.Contains(files, l => l.StartsWith("ab|"));

        var server = Path.Combine(_root, "server");
        var publish = QpntProcess.Run(null, "bundle", "publish", output, server, "--server-version", "3");
        Assert.True(publish.ExitCode == 0, publish.Output + publish.Error);
        // Publishing may put the bundle at any depth under the server folder, but there must be
        // exactly one copy.
        Assert.Single(Directory.GetFiles(server, "code.ab", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The line with COMPONENT is the ninth of this text, and the expected messages say ":9:", so
    /// adding or removing a line above it breaks them. The replacement is case-sensitive and leaves
    /// the "components" keys alone.
    /// </summary>
    private const string Template = """
        {
          "name": "Main", "layer": 5,
          "transform": { "type": "RectTransform" },
          "components": [ { "type": "Canvas" } ],
          "children": [
            {
              "name": "Title", "layer": 5,
              "transform": { "type": "RectTransform", "sizeDelta": [700, 120] },
              "components": [ { "type": "COMPONENT", "MEMBER": 56 } ]
            }
          ]
        }
        """;

    /// <summary>
    /// The columns are the component type, its member, whether the game's assembly is there, the
    /// exit code and the start of an expected error line. A null message means that nothing at all
    /// may be written to standard error.
    /// </summary>
    public static TheoryData<string, string, bool, int, string?> Templates => new()
    {
        // Known type and member: nothing to say.
        { "Text", "fontSize", true, 0, null },
        // A game's own component, found in its assembly.
        { "Spinner", "updates", true, 0, null },
        // With the game's assembly there, an unknown type can be no one's: the build fails at its line.
        { "Txet", "fontSize", true, 1, "error: {file}:9: unknown component type 'Txet' on object 'Title' (did you mean Text?)." },
        // Without it, the type may be the game's own: a warning.
        { "Txet", "fontSize", false, 0, "warning: {file}:9: unknown component type 'Txet' on object 'Title' (did you mean Text?) (unless the game's code defines it" },
        // The loader skips an unknown member, so the build goes on with a warning.
        { "Text", "fontSise", true, 0, "warning: {file}:9: Text has no member 'fontSise' (did you mean FontSize?); the loader skips it." },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Templates_are_checked_against_the_engines_the_shells_and_the_games_types(string component, string member, bool withCode, int exitCode, string? message)
    {
        var src = Path.Combine(_root, "src");
        var file = Path.Combine(src, "ui", "main", "Main.template.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Template.Replace("COMPONENT", component).Replace("MEMBER", member));
        if (withCode)
        {
            Directory.CreateDirectory(Path.Combine(src, "code"));
            // The fixture game must have been built in Release beforehand, or this copy throws. It
            // goes in under the .bytes name, which the bundler also takes as game code.
            File.Copy(ContractGameDll(), Path.Combine(src, "code", "HotFixProject.bytes"));
        }

        var r = QpntProcess.Run(null, "bundle", "build", src, Path.Combine(_root, "out"));
        Assert.True(r.ExitCode == exitCode, r.Output + r.Error);
        // Only the start of one line has to match, which is why a case may stop in the middle of a
        // sentence. Other lines beside it are allowed.
        if (message is null) Assert.Equal("", r.Error);
        else Assert.Contains(r.Error.Split('\n'), line => line.StartsWith(message.Replace("{file}", file), StringComparison.Ordinal));
    }

    [Fact]
    public void The_guides_templates_build_without_a_word_from_the_check()
    {
        // Every template of docs/*.md (a JSON object with components) goes into a bundle of its own.
        var src = Path.Combine(_root, "src");
        var n = 0;
        // Only pages directly in docs are read. A block counts when its opening brace comes right
        // after the json fence line, and it runs to the next closing fence, over as many lines as
        // it takes.
        foreach (var page in Directory.GetFiles(Path.Combine(Checkout(), "docs"), "*.md"))
            foreach (System.Text.RegularExpressions.Match block in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(page), @"```json\n(\{.*?)```", System.Text.RegularExpressions.RegexOptions.Singleline))
            {
                // Templates that name other bundles' assets need those bundles: the check of references has its own tests.
                if (!block.Groups[1].Value.Contains("\"components\"", StringComparison.Ordinal) || block.Groups[1].Value.Contains("$asset", StringComparison.Ordinal)) continue;
                // The counter keeps the folders apart, t1, t2 and so on, even when one page holds
                // several templates.
                var folder = Path.Combine(src, "ui", $"t{++n}");
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(page)}{n}.template.json"), block.Groups[1].Value);
            }
        // Without a minimum, a change in the pages' layout that left nothing to match would let
        // the test pass on an empty build.
        Assert.True(n >= 3, $"only {n} templates found in the guide");
        Directory.CreateDirectory(Path.Combine(src, "code"));
        // With the game's assembly present an unknown component type is an error and not a
        // warning, so a misspelt type in the guide fails the build.
        File.Copy(ContractGameDll(), Path.Combine(src, "code", "HotFixProject.bytes"));

        var r = QpntProcess.Run(null, "bundle", "build", src, Path.Combine(_root, "out"));
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // An unknown member only warns and leaves the exit code at 0, so the error text has to be
        // checked as well.
        Assert.Equal("", r.Error);
    }

    // A compiled game with a component of its own (Spinner).
    private static string ContractGameDll() =>
        Path.Combine(Checkout(), "tests", "fixtures", "ContractGame", "bin", "Release", "net10.0", "HotFixProject.dll");

    /// <summary>
    /// Climbs from the test binaries to the nearest folder that holds Qpnt.sln. Past the top of the
    /// drive the parent is null, which ends the loop and throws.
    /// </summary>
    private static string Checkout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Qpnt.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_missing_source_folder_is_one_error_line_and_exit_code_1()
    {
        var r = QpntProcess.Run(null, "bundle", "build", Path.Combine(_root, "nowhere"), Path.Combine(_root, "out"));
        Assert.Equal(1, r.ExitCode);
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("nowhere", lines[0]);
        // A refused build must not leave an output folder that could be taken for a finished one.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    /// <summary>
    /// The first value picks how the game's assembly is laid out. The second is the start of the
    /// only warning expected, or null when there must be none.
    /// </summary>
    public static TheoryData<string, string?> CodeStates => new()
    {
        { "none", "warning: {bundles}/code has no HotFixProject.dll (nor HotFixProject.bytes): code.ab will hold no game code, and the game cannot start." },
        { "fresh", null },
        { "stale", "warning: {bundles}/code/HotFixProject.dll is older than {game}/Game.cs: build Game.csproj again (dotnet build)" },
    };

    [Theory]
    [MemberData(nameof(CodeStates))]
    public void Build_warns_when_the_game_code_is_missing_or_older_than_its_project_and_still_builds(string code, string? warning)
    {
        // The template's layout: the project, its sources and bundles/ in one folder.
        var game = Path.Combine(_root, "game");
        var bundles = Path.Combine(game, "bundles");
        Directory.CreateDirectory(Path.Combine(bundles, "words"));
        Directory.CreateDirectory(Path.Combine(bundles, "code"));
        File.WriteAllText(Path.Combine(bundles, "words", "word.txt"), "apple");
        File.WriteAllText(Path.Combine(game, "Game.csproj"), "<Project Sdk=\"Microsoft.NET.Sdk\" />");
        File.WriteAllText(Path.Combine(game, "Game.cs"), "// the game");
        var dll = Path.Combine(bundles, "code", "HotFixProject.dll");
        // The assembly's time is set relative to the time the source file really got, so the
        // outcome does not hang on how fast the files were written.
        var sourcesTime = File.GetLastWriteTimeUtc(Path.Combine(game, "Game.cs"));
        if (code != "none")
        {
            File.WriteAllText(dll, "an assembly");
            File.WriteAllText(Path.Combine(bundles, "code", "HotFixProject.pdb"), "its symbols");
            // One minute after the source counts as fresh, one minute before it as stale.
            File.SetLastWriteTimeUtc(dll, sourcesTime + TimeSpan.FromMinutes(code == "fresh" ? 1 : -1));
        }

        var r = QpntProcess.Run(null, "bundle", "build", bundles, Path.Combine(game, "ab"), "--no-symbols");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var warnings = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Single also fails on a second warning, so the one expected must be the only line.
        if (warning is null) Assert.Empty(warnings);
        else Assert.StartsWith(warning.Replace("{bundles}", bundles).Replace("{game}", game), Assert.Single(warnings));
        if (code != "none")
        {
            // The bundle opens as an ordinary zip. One .pdb was written above, hence the count of
            // 1 in the message.
            using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(game, "ab", "code.ab"));
            Assert.DoesNotContain(zip.Entries, e => e.Name.EndsWith(".pdb", StringComparison.Ordinal));
            Assert.Contains("1 symbol file(s) left out (--no-symbols)", r.Output);
        }
    }
}

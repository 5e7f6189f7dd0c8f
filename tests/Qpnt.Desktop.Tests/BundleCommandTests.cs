namespace Qpnt.Desktop.Tests;

public sealed class BundleCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Build_then_publish_lays_out_an_update_tree()
    {
        var src = Path.Combine(_root, "src");
        Directory.CreateDirectory(Path.Combine(src, "code"));
        File.WriteAllText(Path.Combine(src, "code", "HotFixProject.bytes"), "not really an assembly");
        var output = Path.Combine(_root, "out");

        var build = QpntProcess.Run(null, "bundle", "build", src, output, "--version", "7");
        Assert.True(build.ExitCode == 0, build.Output + build.Error);
        var files = File.ReadAllLines(Path.Combine(output, "files.txt"));
        Assert.Equal("7", files[0]);
        Assert.Contains(files, l => l.StartsWith("code.ab|"));
        Assert.Contains(files, l => l.StartsWith("ab|"));

        var server = Path.Combine(_root, "server");
        var publish = QpntProcess.Run(null, "bundle", "publish", output, server, "--server-version", "3");
        Assert.True(publish.ExitCode == 0, publish.Output + publish.Error);
        Assert.Single(Directory.GetFiles(server, "code.ab", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_missing_source_folder_is_one_error_line_and_exit_code_1()
    {
        var r = QpntProcess.Run(null, "bundle", "build", Path.Combine(_root, "nowhere"), Path.Combine(_root, "out"));
        Assert.Equal(1, r.ExitCode);
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("nowhere", lines[0]);
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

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
        var sourcesTime = File.GetLastWriteTimeUtc(Path.Combine(game, "Game.cs"));
        if (code != "none")
        {
            File.WriteAllText(dll, "an assembly");
            File.WriteAllText(Path.Combine(bundles, "code", "HotFixProject.pdb"), "its symbols");
            File.SetLastWriteTimeUtc(dll, sourcesTime + TimeSpan.FromMinutes(code == "fresh" ? 1 : -1));
        }

        var r = QpntProcess.Run(null, "bundle", "build", bundles, Path.Combine(game, "ab"), "--no-symbols");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var warnings = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (warning is null) Assert.Empty(warnings);
        else Assert.StartsWith(warning.Replace("{bundles}", bundles).Replace("{game}", game), Assert.Single(warnings));
        if (code != "none")
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(game, "ab", "code.ab"));
            Assert.DoesNotContain(zip.Entries, e => e.Name.EndsWith(".pdb", StringComparison.Ordinal));
            Assert.Contains("1 symbol file(s) left out (--no-symbols)", r.Output);
        }
    }
}

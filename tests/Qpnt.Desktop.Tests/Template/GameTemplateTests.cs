using System.Text.RegularExpressions;

namespace Qpnt.Desktop.Tests.Template;

/// <summary>
/// The game developer's steps from samples/GameTemplate/README.md, run for real: `dotnet new
/// install` of the template into a private template hive (the user's template list is not
/// touched), `dotnet new qpnt-game`, `dotnet build`, `qpnt bundle build` and a headless `qpnt run`.
/// </summary>
public sealed class GameTemplateTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));

    public GameTemplateTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Hive => Path.Combine(_root, "hive");

    private string Project => Path.Combine(_root, "MyGame");

    [Fact]
    public void A_game_made_from_the_template_builds_bundles_and_starts_with_its_ui_and_tween()
    {
        NewGame();
        var build = Build();
        Assert.True(build.ExitCode == 0, build.Output + build.Error);
        Assert.True(File.Exists(Path.Combine(Project, "bundles", "code", "HotFixProject.bytes")), build.Output);

        var bundles = QpntProcess.Run(null, "bundle", "build", Path.Combine(Project, "bundles"), Path.Combine(Project, "game", "ab"));
        Assert.True(bundles.ExitCode == 0, bundles.Output + bundles.Error);
        Assert.Contains("code.ab", bundles.Output);
        Assert.Contains("ui/main.ab", bundles.Output);

        // 1.5 s of engine time: enough for the first one-second swing of the tween to end.
        var run = QpntProcess.Run(null, "run", Path.Combine(Project, "game"), "--headless", "--frames", "1500", "--fps", "1000",
            "--data", Path.Combine(_root, "data"));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var lines = run.Output.Split('\n');
        var order = new[] { "[game] MyGame started", "[game] UI shown", "[game] first swing done" }
            .Select(text => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal))).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), $"order {string.Join(", ", order)}:\n{run.Output}");
        Assert.DoesNotContain(lines, l => l.Contains("Load code error", StringComparison.Ordinal) || l.Contains("LoadUI error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_pointed_at_a_checkout_without_a_built_qpnt_fails_its_build_saying_so()
    {
        NewGame();
        var build = DotnetCli.Run(Project, "build", "-nodeReuse:false", "-p:QpntRoot=" + Path.Combine(_root, "no-qpnt"));
        Assert.NotEqual(0, build.ExitCode);
        Assert.Contains("qpnt is not built at", build.Output);
    }

    /// <summary>Every C# example of the guide (docs/*.md) is a whole file that must compile in a game made from the template.</summary>
    [Fact]
    public void The_guides_code_examples_compile_in_a_game_made_from_the_template()
    {
        NewGame();
        var examples = Path.Combine(Project, "DocExamples");
        Directory.CreateDirectory(examples);
        var count = 0;
        foreach (var page in Directory.GetFiles(Path.Combine(RepoRoot, "docs"), "*.md"))
            foreach (Match block in Regex.Matches(File.ReadAllText(page), @"```csharp\n(.*?)```", RegexOptions.Singleline))
            {
                var code = block.Groups[1].Value;
                // The listing of the template's own entry class must be that class, as the template makes it.
                if (code.Contains("public static class Game\n", StringComparison.Ordinal))
                    Assert.Equal(File.ReadAllText(Path.Combine(Project, "Game.cs")), code);
                else File.WriteAllText(Path.Combine(examples, $"{Path.GetFileNameWithoutExtension(page)}_{count++}.cs"), code);
            }
        // The services page alone has more than ten; fewer means the pages or the pattern changed.
        Assert.True(count > 10, $"only {count} examples found");

        var build = Build();
        Assert.True(build.ExitCode == 0, build.Output + build.Error);
    }

    private void NewGame()
    {
        var install = DotnetCli.Run(_root, "new", "install", Path.Combine(RepoRoot, "samples", "GameTemplate"), "--debug:custom-hive", Hive);
        Assert.True(install.ExitCode == 0, install.Output + install.Error);
        var made = DotnetCli.Run(_root, "new", "qpnt-game", "-n", "MyGame", "-o", Project, "--qpnt-root", RepoRoot, "--debug:custom-hive", Hive);
        Assert.True(made.ExitCode == 0, made.Output + made.Error);
    }

    private QpntProcess.Result Build()
    {
        // The README's build uses the checkout's Release qpnt; a Debug test run builds against the qpnt beside the tests instead.
        var against = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
            ? []
            : new[] { "-p:QpntBin=" + AppContext.BaseDirectory };
        return DotnetCli.Run(Project, ["build", "-nodeReuse:false", "-p:UseSharedCompilation=false", .. against]);
    }

    /// <summary>The checkout the tests were built in: the folder above the test binaries that holds Qpnt.sln.</summary>
    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Qpnt.sln"))) return dir.FullName;
            throw new InvalidOperationException("No Qpnt.sln above " + AppContext.BaseDirectory);
        }
    }
}

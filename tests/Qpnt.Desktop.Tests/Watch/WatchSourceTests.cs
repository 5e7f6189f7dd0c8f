using Qpnt.Desktop.Running.Watch;

namespace Qpnt.Desktop.Tests.Watch;

/// <summary>Which project and bundle folder a game source folder names, by qpnt.json or by its layout.</summary>
public sealed class WatchSourceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    public static TheoryData<string[], string?, string?, string?> Layouts => new()
    {
        // A game of its own: the project and bundles/ at the top.
        { ["Game.csproj", "bundles/ui/a.json"], "Game.csproj", "bundles", null },
        // The layout of samples/: the code in HotFixProject/, the assets in SampleGame/bundles, and
        // another game (a project of its own) beside them.
        { ["HotFixProject/HotFixProject.csproj", "SampleGame/bundles/ui/a.json", "GameTemplate/QpntGame.csproj", "GameTemplate/bundles/ui/b.json", "GameServer/GameServer.csproj"],
            "HotFixProject/HotFixProject.csproj", "SampleGame/bundles", null },
        { ["code/My.csproj", "art/x/a.json", "qpnt.json={\"project\":\"code/My.csproj\",\"bundles\":\"art\"}"], "code/My.csproj", "art", null },
        // A member left out falls back to the layout.
        { ["code/My.csproj", "bundles/x/a.json", "qpnt.json={\"project\":\"code/My.csproj\"}"], "code/My.csproj", "bundles", null },
        { ["A.csproj", "B.csproj", "bundles/x/a.json"], null, null, "no game project" },
        { ["Game.csproj"], null, null, "no bundle sources" },
        { ["Game.csproj", "x/bundles/a/a.json", "y/bundles/b/b.json"], null, null, "no bundle sources" },
        { ["Game.csproj", "bundles/x/a.json", "qpnt.json={\"bundles\":\"../elsewhere\"}"], null, null, "lies outside the game source folder" },
        { ["Game.csproj", "bundles/x/a.json", "qpnt.json={\"project\":7}"], null, null, "\"project\" must be a path" },
        { ["Game.csproj", "bundles/x/a.json", "qpnt.json={\"project\":\"Other.csproj\"}"], null, null, "does not exist" },
        { ["Game.csproj", "bundles/x/a.json", "qpnt.json={"], null, null, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_project_and_the_bundles_come_from_qpnt_json_else_from_the_layout(string[] files, string? project, string? bundles, string? problem)
    {
        foreach (var entry in files)
        {
            var (name, text) = entry.Split('=', 2) is [var n, var t] ? (n, t) : (entry, "");
            var path = Path.Combine(_root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        var found = WatchSource.Resolve(_root, out var source);

        if (problem is not null)
        {
            Assert.Null(source);
            Assert.Contains(problem, found);
            return;
        }
        Assert.Null(found);
        Assert.Equal(Path.Combine(_root, project!), source!.Project);
        Assert.Equal(Path.Combine(_root, bundles!), source.Bundles);
    }
}

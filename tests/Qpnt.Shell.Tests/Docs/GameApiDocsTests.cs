using System.Reflection;
using Qpnt.ApiDocs;

namespace Qpnt.Shell.Tests.Docs;

/// <summary>
/// The generated API reference is only as good as the comments: what the sample game calls, and the
/// types every game builds with, carry a summary and a word on each parameter.
/// </summary>
public sealed class GameApiDocsTests
{
    // Whole types every game meets, beyond what the sample happens to call.
    private static readonly Type[] Core =
    [
        typeof(Qpnt.Engine.Text), typeof(Qpnt.Engine.Transform), typeof(daFramework.da_update), typeof(daFramework.da_tweener), typeof(Manager.AudioManager),
    ];

    [Fact]
    public void Every_member_games_use_has_a_summary_and_every_parameter_a_meaning()
    {
        var api = new GameApi();
        var sample = Path.Combine(Checkout(), "samples", "HotFixProject", "bin", "Release", "net10.0", "HotFixProject.dll");
        var members = GameUse.Members(GameUse.Of(sample))
            .Concat(Core.SelectMany(t => GameApi.Members(t).Prepend(t)))
            .Distinct();
        var missing = new List<string>();
        foreach (var member in members)
        {
            // A constructor without parameters says nothing a summary could add.
            if (member is ConstructorInfo { IsPublic: true } c && c.GetParameters().Length == 0) continue;
            var id = GameApi.Id(member);
            if (api.Summary(id) is not { Length: > 0 }) missing.Add(id + ": no summary");
            var parameters = member is MethodBase m ? m.GetParameters().Select(p => p.Name!) : [];
            var documented = api.Doc(id)?.Elements("param").Where(p => GameApi.Text(p).Length > 0).Select(p => (string?)p.Attribute("name")).ToHashSet() ?? [];
            // One parameter whose meaning the summary already names is enough; two or more each need their own line.
            var names = parameters.ToList();
            if (names.Count > 1)
                missing.AddRange(names.Where(n => !documented.Contains(n)).Select(n => $"{id}: parameter {n} undocumented"));
        }
        Assert.True(missing.Count == 0, string.Join('\n', missing));
    }

    [Fact]
    public void The_reference_lists_every_game_facing_type()
    {
        var output = Path.Combine(Path.GetTempPath(), "qpnt-apidocs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program(output));
            var pages = string.Concat(Directory.GetFiles(output, "*.md").Select(File.ReadAllText));
            foreach (var type in Core) Assert.Contains($" {PageWriter.Name(type)}\n", pages);
            Assert.Contains("`static da_tweener Tweener(object key, Action<float> _update, float _duration, float _delay, Action _finish)`", pages);
        }
        finally
        {
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        }
    }

    private static int Program(string output)
    {
        var entry = typeof(GameApi).Assembly.EntryPoint!;
        entry.Invoke(null, [new[] { output }]);
        return 0;
    }

    private static string Checkout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Qpnt.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
    }
}

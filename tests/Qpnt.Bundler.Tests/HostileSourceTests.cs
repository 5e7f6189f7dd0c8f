/*
 * Builds source trees that HostileTrees has spoiled and checks that the bundler fails with a
 * single error line and leaves nothing in the output folder. The rows travel as labels, and each
 * case looks its row up again by label. The last test is the counterpart: links whose targets stay
 * under the source folder must build.
 */
using Qpnt.Bundler.Tests.Support;

namespace Qpnt.Bundler.Tests;

public sealed class HostileSourceTests
{
    public static TheoryData<string> Labels
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var t in HostileTrees.All()) data.Add(t.Label);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_hostile_source_tree_gives_one_error_line_naming_the_path_and_builds_nothing(string label)
    {
        // Single throws if two rows share a label, so labels must stay unique.
        var (_, spoil, expected) = HostileTrees.All().Single(t => t.Label == label);
        using var tree = SampleGame.Write(new SourceTree());
        try
        {
            spoil(tree.Src);

            Assert.Equal(1, tree.Build(version: "8"));

            var line = Assert.Single(tree.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error:", StringComparison.Ordinal));
            Assert.True(line.StartsWith("error: " + tree.Src) && line.Contains(expected), $"{label}: {tree.Errors}");
            Assert.False(Directory.Exists(tree.Out) && Directory.EnumerateFileSystemEntries(tree.Out).Any());
        }
        finally
        {
            // Runs before the using disposes of the tree, so names .NET can't delete are gone by
            // then.
            HostileTrees.Remove(tree.Src);
        }
    }

    [Fact]
    public void Links_that_stay_inside_the_tree_are_followed()
    {
        using var tree = SampleGame.Write(new SourceTree());
        File.WriteAllText(Path.Combine(tree.Root, "elsewhere.txt"), "outside");
        File.CreateSymbolicLink(Path.Combine(tree.Src, "common", "same.txt"), Path.Combine(tree.Src, "code", Path.GetFileName(Directory.GetFiles(Path.Combine(tree.Src, "code"))[0])));
        Directory.CreateSymbolicLink(Path.Combine(tree.Src, "mirror"), Path.Combine(tree.Src, "code"));

        Assert.True(tree.Build() == 0, tree.Errors);
        Assert.True(File.Exists(tree.OutFile("mirror.ab")));
    }
}

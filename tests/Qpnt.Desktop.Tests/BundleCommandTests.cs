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
}

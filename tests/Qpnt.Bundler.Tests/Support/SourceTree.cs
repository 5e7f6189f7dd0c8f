/*
 * Gives a test its own folder to write bundle sources into, build them and look at the result.
 * Write fills Src, Build runs the bundler within the test process and keeps its messages, and
 * Dispose removes the whole folder.
 */
using System.Text;

namespace Qpnt.Bundler.Tests.Support;

/// <summary>A source tree in a temporary folder, built by the real bundler into OUT beside it.</summary>
public sealed class SourceTree : IDisposable
{
    public SourceTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "qpnt-bundler-tests", Guid.NewGuid().ToString("N"));
        Src = Path.Combine(Root, "src");
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Src);
    }

    public string Root { get; }

    public string Src { get; }

    public string Out { get; }

    public string Progress { get; private set; } = "";

    public string Errors { get; private set; } = "";

    public SourceTree Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Missing parent folders are made, and a second write to the same path replaces the first.
    /// Returning the tree lets calls be chained.
    /// </summary>
    public SourceTree Write(string path, byte[] bytes)
    {
        var full = Path.Combine(Src, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>
    /// Progress and Errors are replaced by each build that returns, so read them before building
    /// again. A failed build is only a nonzero result here; Built turns it into a failed test.
    /// </summary>
    public int Build(string? outDir = null, string? version = "7", IReadOnlyList<string>? trust = null, string? game = null)
    {
        var progress = new StringWriter();
        var errors = new StringWriter();
        var code = BundleBuilder.Build(Src, outDir ?? Out, version, progress, errors, trust, game);
        Progress = progress.ToString();
        Errors = errors.ToString();
        return code;
    }

    /// <summary>Builds and fails the test unless the build succeeds.</summary>
    public SourceTree Built(string? outDir = null)
    {
        var code = Build(outDir);
        Assert.True(code == 0, $"build failed: {Errors}");
        return this;
    }

    public string OutFile(string bundle) => Path.Combine(Out, bundle);

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed, so an IOException
        // leaves the folder behind.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

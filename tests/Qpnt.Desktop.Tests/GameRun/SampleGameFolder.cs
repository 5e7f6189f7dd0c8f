using System.Reflection;
using Qpnt.Bundler;

namespace Qpnt.Desktop.Tests.GameRun;

/// <summary>A game folder (ab/ with the manifest, code.ab and the sample's UI) made from the built sample game, plus a data folder, under one temporary root.</summary>
internal sealed class SampleGameFolder : IDisposable
{
    public SampleGameFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));
        GameDir = Path.Combine(Root, "game");
        DataDir = Path.Combine(Root, "data");
        foreach (var file in Directory.GetFiles(Metadata("SampleAssetsPath"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, "src", Path.GetRelativePath(Metadata("SampleAssetsPath"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var src = Path.Combine(Root, "src", "code");
        Directory.CreateDirectory(src);
        File.Copy(DllPath, Path.Combine(src, "HotFixProject.bytes"));
        var errors = new StringWriter();
        var code = BundleBuilder.Build(Path.Combine(Root, "src"), Path.Combine(GameDir, "ab"), "1", TextWriter.Null, errors);
        if (code != 0) throw new InvalidOperationException("The sample game's bundles could not be built: " + errors);
    }

    public string Root { get; }

    public string GameDir { get; }

    public string DataDir { get; }

    private static string DllPath => Metadata("SampleGamePath");

    /// <summary>The build folder of a project of the repository (e.g. "src", "Qpnt.Desktop"), in the configuration the sample game was built in.</summary>
    public static string BuildFolder(params string[] project)
    {
        // samples/HotFixProject/bin/<configuration>/net10.0 names the configuration and, five levels up, the repository.
        var sampleBin = Path.GetDirectoryName(DllPath)!;
        var configuration = Path.GetFileName(Path.GetDirectoryName(sampleBin))!;
        return Path.GetFullPath(Path.Combine([sampleBin, "..", "..", "..", "..", "..", .. project, "bin", configuration, "net10.0"]));
    }

    private static string Metadata(string key) =>
        typeof(SampleGameFolder).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

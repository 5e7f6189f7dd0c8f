using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>
/// <c>qpnt bundle build SRC OUT [--version V]</c>: makes every bundle of a source tree, the
/// manifest bundle "ab" and files.txt. The source layout and the file format are described in
/// docs/bundles.md. Equal inputs give byte-identical bundles; OUT is replaced only by a
/// complete build.
/// </summary>
public static class BundleBuilder
{
    /// <summary>
    /// Builds <paramref name="src"/> into <paramref name="outDir"/>. Progress goes to
    /// <paramref name="progress"/>; bad input gives one line naming the file on
    /// <paramref name="errors"/> (default: <paramref name="progress"/>) and exit code 1, with
    /// OUT left as it was. <paramref name="version"/> is the first line of files.txt; null
    /// gives the UTC time as yyyyMMddHHmmss.
    /// </summary>
    /// <returns>0 on success, 1 on bad input.</returns>
    public static int Build(string src, string outDir, string? version, TextWriter progress, TextWriter? errors = null)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(outDir);
        ArgumentNullException.ThrowIfNull(progress);
        errors ??= progress;
        try
        {
            Run(src, outDir, version ?? DateTime.UtcNow.ToString("yyyyMMddHHmmss"), progress, errors);
            return 0;
        }
        catch (BuildError e)
        {
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static void Run(string src, string outDir, string version, TextWriter progress, TextWriter warnings)
    {
        if (!Directory.Exists(src)) throw new BuildError($"{src}: no such source folder.");
        if (version.Length == 0 || version.Contains('\n') || version.Contains('\r') || string.IsNullOrWhiteSpace(version))
            throw new BuildError($"--version '{version}': the version must be one non-empty line.");
        var srcFull = Path.GetFullPath(src).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if ((Path.GetFullPath(outDir).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar).StartsWith(srcFull, StringComparison.Ordinal))
            throw new BuildError($"{outDir}: the output folder may not lie inside the source folder {src}.");

        var sources = SourceScanner.Scan(src);
        progress.WriteLine($"bundle build: {sources.Count} bundle folder(s) in {src}");
        var plans = PlanAll(sources);
        DependencyPlanner.Plan(plans);
        // After the references' check: a broken tree gets its one error line, not warnings before it.
        TemplateTypeCheck.Run(src, plans, warnings);

        using var output = new OutputFolder(outDir);
        var written = new List<(string Path, long Bytes, string Md5)>();
        var gate = new object();
        var done = 0;
        Parallel.ForEach(plans, plan =>
        {
            var file = Path.Combine(output.Staging, plan.Name);
            BundleWriter.Write(file, new BundleIndex(plan.Name, plan.Direct, plan.Records), plan.Entries);
            var entry = (plan.Name, new FileInfo(file).Length, VersionList.Md5(file));
            lock (gate)
            {
                written.Add(entry);
                done++;
                progress.WriteLine($"[{done}/{plans.Count}] {plan.Name}: {plan.Records.Count} asset(s), {ByteSize.Text(entry.Item2)}"
                    + (plan.Direct.Count > 0 ? $", needs {string.Join(", ", plan.Direct)}" : ""));
            }
        });
        written.Add(WriteManifest(output.Staging, plans));
        progress.WriteLine($"manifest: {BundleFormat.ManifestBundle} ({plans.Count} bundle(s))");
        File.WriteAllText(Path.Combine(output.Staging, VersionList.FileName), VersionList.Text(version, written));
        output.Commit();
        progress.WriteLine($"{VersionList.FileName}: version {version}, {written.Count} file(s); wrote {outDir}");
    }

    /// <summary>Plans every folder in parallel; the first failure in bundle order is the one reported.</summary>
    private static List<PlannedBundle> PlanAll(List<BundleSource> sources)
    {
        var plans = new PlannedBundle?[sources.Count];
        var failures = new Exception?[sources.Count];
        Parallel.For(0, sources.Count, i =>
        {
            try
            {
                plans[i] = BundlePlanner.Plan(sources[i]);
            }
            catch (Exception e) when (e is BuildError or IOException or UnauthorizedAccessException)
            {
                failures[i] = e;
            }
        });
        if (failures.FirstOrDefault(f => f is not null) is { } first)
            throw first is BuildError ? first : new BuildError(first.Message);
        return plans.Select(p => p!).ToList();
    }

    private static (string, long, string) WriteManifest(string staging, List<PlannedBundle> plans)
    {
        var manifest = new AssetBundleManifest(plans.Select(p => (p.Name, p.Direct.ToArray(), p.All.ToArray())).ToList());
        var manifestFile = Path.Combine(staging, ".manifest.json");
        File.WriteAllBytes(manifestFile, manifest.Write());
        var entry = BundleFormat.AssetFolder + AssetBundleManifest.AssetName + ".json";
        var index = new BundleIndex(BundleFormat.ManifestBundle, Array.Empty<string>(),
            new[] { new AssetRecord(AssetBundleManifest.AssetName, AssetKind.Manifest, entry) });
        var path = Path.Combine(staging, BundleFormat.ManifestBundle);
        BundleWriter.Write(path, index, new Dictionary<string, string> { [entry] = manifestFile });
        File.Delete(manifestFile);
        return (BundleFormat.ManifestBundle, new FileInfo(path).Length, VersionList.Md5(path));
    }
}

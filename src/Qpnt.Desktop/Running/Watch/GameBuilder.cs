using System.Diagnostics;
using System.Text.Json;
using Manager;
using Qpnt.Bundler;

namespace Qpnt.Desktop.Running.Watch;

/// <summary>
/// Builds a game source folder into a folder holding ab/: `dotnet build` of the game project,
/// then its bundle sources staged together with the built assembly as code/HotFixProject.bytes
/// and made into bundles. Runs off the main thread; touches nothing the running game reads.
/// </summary>
internal sealed class GameBuilder(WatchSource source, string workDir)
{
    // Only against a hang: a build that needs longer is taken for a failed one.
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Given to the build as the MSBuild property QpntBin: the folder of qpnt's own Qpnt.Engine.dll and
    /// Qpnt.Shell.dll, which a game project outside this repository references (samples/GameTemplate does),
    /// so the game compiles against the very assemblies it runs with.
    /// </summary>
    public string QpntBin { get; init; } = AppContext.BaseDirectory;

    /// <summary>The game assembly of the last code build that succeeded; null while a code build failed since.</summary>
    public string? LastCode { get; private set; }

    // Ready after a dotnet build that compiled; null until then, and after a build that gave no compiler arguments.
    private Task<InProcessCompiler?>? _compiler;
    private int _compiles;

    /// <summary>True when the last code change was compiled inside qpnt, without dotnet build.</summary>
    public bool LastInProcess { get; private set; }

    /// <summary>
    /// Builds code and bundles into <paramref name="gameDir"/>/ab; false with the reasons in <paramref name="errors"/>.
    /// With <paramref name="changed"/> (the files changed since the last build), changed sources compile in process when they can.
    /// </summary>
    public bool Build(string gameDir, List<string> errors, CancellationToken stop = default, IReadOnlyList<string>? changed = null) =>
        (changed is not null && CompileInProcess(changed) is { } fast ? fast : BuildCode(errors, stop)) is { } dll
        && !stop.IsCancellationRequested && BuildBundles(dll, gameDir, errors);

    private string? CompileInProcess(IReadOnlyList<string> changed)
    {
        LastInProcess = false;
        if (_compiler?.GetAwaiter().GetResult() is not { } compiler) return null;
        var outDir = Path.Combine(workDir, "compiled", (++_compiles).ToString(System.Globalization.CultureInfo.InvariantCulture));
        string? dll;
        try
        {
            dll = compiler.Compile(changed, outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dll = null;
        }
        if (dll is null) return null;
        // The one before is staged into its bundles already.
        var before = Path.Combine(workDir, "compiled", (_compiles - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(before)) Directory.Delete(before, recursive: true);
        LastInProcess = true;
        LastCode = dll;
        return dll;
    }

    /// <summary>The built game assembly, or null with the compiler's errors; <paramref name="stop"/> ends a running build.</summary>
    public string? BuildCode(List<string> errors, CancellationToken stop = default)
    {
        LastCode = null;
        LastInProcess = false;
        LastCode = CompileCode(errors, stop);
        return LastCode;
    }

    private string? CompileCode(List<string> errors, CancellationToken stop)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(source.Project)!,
        };
        // With -getTargetResult the build prints its result as JSON on standard output and its
        // errors and warnings on standard error, so neither has to be picked out of a log.
        // With ProvideCommandLineArgs the compile's arguments come back too, for the compiler kept in process.
        foreach (var a in new[] { "build", source.Project, "-nologo", "-getProperty:TargetPath", "-getTargetResult:Build",
                     "-getItem:CscCommandLineArgs", "-p:ProvideCommandLineArgs=true",
                     "-p:QpntBin=" + Path.TrimEndingDirectorySeparator(QpntBin) + Path.DirectorySeparatorChar })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started.");
        // A watch that ends leaves no build behind, which would write the project's obj/ beside the next run's build.
        using var stopping = stop.Register(() => Stop(process));
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(BuildLimit))
        {
            process.Kill(entireProcessTree: true);
            errors.Add($"dotnet build of {source.Project} did not finish within {BuildLimit.TotalMinutes} minutes.");
            return null;
        }
        if (stop.IsCancellationRequested)
        {
            errors.Add($"dotnet build of {source.Project} was stopped.");
            return null;
        }
        Task.WaitAll(output, error);
        var problems = error.Result.Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).Distinct().ToList();
        var target = Result(output.Result, out var ok, out var compilerArguments);
        if (process.ExitCode == 0 && ok && target is not null && File.Exists(target))
        {
            // A build that compiled nothing (all up to date) says nothing of the arguments: the compiler kept stays.
            if (compilerArguments.Count > 0)
            {
                var projectDir = Path.GetDirectoryName(source.Project)!;
                _compiler = Task.Run(() =>
                {
                    try
                    {
                        var compiler = InProcessCompiler.From(compilerArguments, projectDir);
                        compiler?.Warm();
                        return compiler;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException)
                    {
                        return null;
                    }
                });
            }
            return target;
        }
        // The errors when there are any (warnings would bury them), else whatever the build said.
        var shown = problems.Where(l => l.Contains(" error ", StringComparison.Ordinal)).ToList();
        errors.AddRange(shown.Count > 0 ? shown : problems);
        errors.Add($"dotnet build of {source.Project} failed (exit code {process.ExitCode}).");
        return null;
    }

    /// <summary>Stages the bundle sources with <paramref name="dll"/> under the work folder and builds them into <paramref name="gameDir"/>/ab.</summary>
    public bool BuildBundles(string dll, string gameDir, List<string> errors)
    {
        var stage = Path.Combine(workDir, "src");
        try
        {
            if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
            CopyTree(source.Bundles, stage);
            var code = Path.Combine(stage, "code");
            Directory.CreateDirectory(code);
            File.Copy(dll, Path.Combine(code, AppDomainManager.CODE_ASSET_NAME + ".bytes"), overwrite: true);
            // Its symbols too, so the running game's traces name file and line.
            if (File.Exists(Path.ChangeExtension(dll, ".pdb")))
                File.Copy(Path.ChangeExtension(dll, ".pdb"), Path.Combine(code, AppDomainManager.CODE_PDB_FILE_NAME), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"staging the bundle sources failed: {e.Message}");
            return false;
        }
        var problems = new StringWriter();
        if (BundleBuilder.Build(stage, Path.Combine(gameDir, "ab"), null, TextWriter.Null, problems) == 0) return true;
        // The bundler names the staged copy; the user edits the original.
        errors.AddRange(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.TrimEnd().Replace(stage, source.Bundles, StringComparison.Ordinal)));
        return false;
    }

    // Runs inside the session's cancel: a build that ended a moment earlier is no fault to report there.
    private static void Stop(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    private static string? Result(string json, out bool ok, out List<string> compilerArguments)
    {
        ok = false;
        compilerArguments = [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            ok = root.GetProperty("TargetResults").GetProperty("Build").GetProperty("Result").GetString() == "Success";
            if (root.TryGetProperty("Items", out var items) && items.TryGetProperty("CscCommandLineArgs", out var args))
                foreach (var a in args.EnumerateArray())
                    if (a.GetProperty("Identity").GetString() is { } text) compilerArguments.Add(text);
            return root.GetProperty("Properties").GetProperty("TargetPath").GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Microsoft.CodeAnalysis.Text;

namespace Qpnt.Desktop.Running.Watch;

/// <summary>
/// Compiles the game's code inside qpnt with the compiler arguments of the last `dotnet build` that
/// compiled it: the same sources (those that generators such as Grpc.Tools wrote to obj/ among them),
/// references and options. Kept warm between changes: references are read once and only changed
/// files are parsed again. It declines (null) whenever it cannot stand in for the build: a changed
/// file that is not one of those sources (a project file, a new or deleted source), or a compile
/// with errors (the Roslyn source generators of the build are not run here); `dotnet build` then
/// runs and shows its own errors.
/// </summary>
internal sealed class InProcessCompiler
{
    private readonly CSharpCommandLineArguments _args;
    private readonly Dictionary<string, SyntaxTree> _trees;
    private CSharpCompilation _compilation;

    private InProcessCompiler(CSharpCommandLineArguments args, Dictionary<string, SyntaxTree> trees, CSharpCompilation compilation)
    {
        _args = args;
        _trees = trees;
        _compilation = compilation;
    }

    /// <summary>From the compiler's arguments as the build gave them (one per item); null when they cannot be used.</summary>
    public static InProcessCompiler? From(IReadOnlyList<string> arguments, string projectDir)
    {
        var args = CSharpCommandLineParser.Default.Parse(arguments, projectDir, sdkDirectory: null);
        if (args.Errors.Any(e => e.Severity == DiagnosticSeverity.Error) || args.SourceFiles.IsEmpty) return null;
        var references = new List<MetadataReference>();
        foreach (var r in args.MetadataReferences)
        {
            if (!File.Exists(r.Reference)) return null;
            references.Add(MetadataReference.CreateFromFile(r.Reference, r.Properties));
        }
        var trees = new Dictionary<string, SyntaxTree>(StringComparer.Ordinal);
        foreach (var source in args.SourceFiles)
        {
            if (!File.Exists(source.Path)) return null;
            trees[Path.GetFullPath(source.Path)] = Parse(source.Path, args);
        }
        var compilation = CSharpCompilation.Create(args.CompilationName ?? "HotFixProject", trees.Values, references, args.CompilationOptions);
        return new InProcessCompiler(args, trees, compilation);
    }

    /// <summary>One compile into memory, so the compiler's code is ready when the first change comes.</summary>
    public void Warm()
    {
        using var pe = new MemoryStream();
        _compilation.Emit(pe);
    }

    /// <summary>
    /// The game assembly compiled with <paramref name="changed"/> read anew, written into
    /// <paramref name="outDir"/> (with its symbols); null when this compiler cannot stand in for the build.
    /// </summary>
    public string? Compile(IReadOnlyList<string> changed, string outDir)
    {
        var compilation = _compilation;
        var replaced = new List<(string Path, SyntaxTree Tree)>();
        foreach (var path in changed.Select(Path.GetFullPath).Distinct())
        {
            if (!_trees.TryGetValue(path, out var old) || !File.Exists(path)) return null;
            var tree = Parse(path, _args);
            compilation = compilation.ReplaceSyntaxTree(old, tree);
            replaced.Add((path, tree));
        }
        Directory.CreateDirectory(outDir);
        var dll = Path.Combine(outDir, _args.OutputFileName ?? "HotFixProject.dll");
        var embedded = _args.EmitOptions.DebugInformationFormat == DebugInformationFormat.Embedded;
        var options = embedded ? _args.EmitOptions : _args.EmitOptions.WithDebugInformationFormat(DebugInformationFormat.PortablePdb);
        EmitResult result;
        using (var pe = File.Create(dll))
        using (var pdb = embedded ? null : File.Create(Path.ChangeExtension(dll, ".pdb")))
            result = compilation.Emit(pe, pdb, options: options);
        if (!result.Success) return null;
        _compilation = compilation;
        foreach (var (path, tree) in replaced) _trees[path] = tree;
        return dll;
    }

    private static SyntaxTree Parse(string path, CSharpCommandLineArguments args)
    {
        using var stream = File.OpenRead(path);
        return CSharpSyntaxTree.ParseText(SourceText.From(stream, canBeEmbedded: true), args.ParseOptions, path);
    }
}

/*
 * Turns a C# string into a bundled game that qpnt can run. The constructor writes the source,
 * compiles it in memory, lays out the bundler's input under src/ and calls Bundle, which builds
 * src/ into game/ab. Tests may then alter either folder, call Bundle again and start the game with
 * RunHeadless. Root is random per instance, so tests do not share files, while runs of one
 * instance share its data folder.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Qpnt.Bundler;

namespace Qpnt.Desktop.Tests.GameRun;

/// <summary>
/// A game folder made from one C# source compiled here (assembly HotFixProject, with portable
/// symbols naming the source file <see cref="SourcePath"/>), bundled by our bundler into GAME/ab,
/// plus a data folder, under one temporary root. <see cref="Bundle"/> rebuilds the bundles, for a
/// case to spoil them first.
/// </summary>
internal sealed class CompiledGame : IDisposable
{
    /// <summary>
    /// Filled once, on the first compile, and shared by later ones. TRUSTED_PLATFORM_ASSEMBLIES is
    /// the .NET host's list of assembly paths; System.Runtime.dll passes the filter,
    /// Microsoft.CSharp.dll does not.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Append(Path.Combine(AppContext.BaseDirectory, "Qpnt.Engine.dll"))
            .Append(Path.Combine(AppContext.BaseDirectory, "Qpnt.Shell.dll"))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray());

    public CompiledGame(string source, bool symbols = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));
        // code-src lies beside src, so the C# text itself is not part of the bundler's input.
        SourcePath = Path.Combine(Root, "code-src", "Game.cs");
        Directory.CreateDirectory(Path.GetDirectoryName(SourcePath)!);
        File.WriteAllText(SourcePath, source);
        var code = Path.Combine(Root, "src", "code");
        Directory.CreateDirectory(code);
        var (dll, pdb) = Compile(source, SourcePath);
        File.WriteAllBytes(Path.Combine(code, "HotFixProject.bytes"), dll);
        // Left out here, the symbols are missing from every later Bundle too; Bundle's own flag
        // leaves this file in place.
        if (symbols) File.WriteAllBytes(Path.Combine(code, "HotFixProject.pdb"), pdb);
        Directory.CreateDirectory(Path.Combine(Root, "src", "words"));
        File.WriteAllText(Path.Combine(Root, "src", "words", "word.txt"), "apple\n");
        Bundle();
    }

    /// <summary>A game whose GameStart logs <paramref name="line"/> through the shell's logger.</summary>
    public static string Logging(string line) => $$"""
        namespace HotFixProject;
        public static class Game
        {
            public static void GameStart() => Loger.Debug("{{line}}");
        }
        """;

    public string Root { get; }

    public string SourcePath { get; }

    public string SrcDir => Path.Combine(Root, "src");

    public string GameDir => Path.Combine(Root, "game");

    public string AbDir => Path.Combine(GameDir, "ab");

    public string DataDir => Path.Combine(Root, "data");

    public void Bundle(bool symbols = true)
    {
        var errors = new StringWriter();
        // A failed build throws here with the bundler's errors, so it cannot pass for a failure of
        // qpnt.
        if (BundleBuilder.Build(SrcDir, AbDir, "1", TextWriter.Null, errors, symbols: symbols) != 0)
            throw new InvalidOperationException("The game's bundles could not be built: " + errors);
    }

    public QpntProcess.Result RunHeadless(int frames = 400, params string[] more) =>
        QpntProcess.Run(null, ["run", GameDir, "--headless", "--frames", frames.ToString(), "--fps", "1000", "--data", DataDir, .. more]);

    public static (byte[] Dll, byte[] Pdb) Compile(string source, string path)
    {
        // The path goes into the symbols and comes back in stack traces. The encoding is required:
        // Roslyn refuses to emit debug information for source text without one.
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path, Encoding.UTF8);
        // Debug keeps small methods such as Level from being inlined, so they stay in stack traces
        // with exact lines.
        var compilation = CSharpCompilation.Create("HotFixProject", [tree], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Debug, nullableContextOptions: NullableContextOptions.Enable));
        using var dll = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("The game does not compile:\n" + string.Join('\n', result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return (dll.ToArray(), pdb.ToArray());
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

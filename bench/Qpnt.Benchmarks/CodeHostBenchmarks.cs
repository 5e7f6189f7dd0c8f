using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using daFramework;
using Manager;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// The code host. Game code calling a shell method in a loop, against the same loop compiled
/// into the host (the floor; the target is within 1.1x of it), and the code load and set-up of
/// a game assembly of about 1 MB, from its asset bytes to <c>isInit</c> (target: under 50 ms).
/// The game assemblies are compiled here with Roslyn, as the game's own build would.
/// </summary>
/// <remarks>
/// The vector loop is a cheap call where code quality shows. Game methods of a collectible load
/// context are not tiered: they are compiled once, fully optimised, without profile data. When
/// the code host's invoker inlined the game loop into its own dynamic method, the loop's vector
/// stayed in memory across iterations (about 4x the floor, which tier-1 code with profile data
/// keeps in a register); the invoker now calls game methods through a bound delegate, so each is
/// compiled on its own and the loop matches the floor.
/// </remarks>
[MemoryDiagnoser]
public class CodeHostBenchmarks
{
    private const int Calls = 10_000_000;

    private const string LoopSource = """
        public static class Loop
        {
            public static long Parse(int count)
            {
                long sum = 0;
                for (var i = 0; i < count; i++) sum += daFramework.da_Parser.toInt("7");
                return sum;
            }

            public static float Add(int count)
            {
                var v = System.Numerics.Vector3.Zero;
                var step = new System.Numerics.Vector3(1f, 2f, 3f);
                for (var i = 0; i < count; i++) v = Vector3Binder.Add(v, step);
                return v.X;
            }
        }
        """;

    private HotfixDomain? _loopDomain;
    private HotfixMethod? _parse;
    private HotfixMethod? _add;
    private TextAsset? _large;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _loopDomain = new HotfixDomain();
        _loopDomain.LoadAssembly(new MemoryStream(Compile("BenchLoop", LoopSource)));
        _parse = _loopDomain.GetMethod("Loop", "Parse", 1);
        _add = _loopDomain.GetMethod("Loop", "Add", 1);
        // Game code's hot loops are called again and again; measure them, like the host loops,
        // once the runtime has moved them to optimised code.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 60; i++)
            {
                _loopDomain.Invoke(_parse!, null, 1000);
                _loopDomain.Invoke(_add!, null, 1000);
            }
            Thread.Sleep(300);
        }
        var bytes = Compile("HotFixProject", LargeSource());
        _large = new TextAsset(AppDomainManager.CODE_ASSET_NAME, bytes);
        Console.WriteLine($"// large game assembly: {bytes.Length / 1024} KiB");
        AppDomainManager.AssetLoader = (_, _, done) => done(_large);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppDomainManager.AssetLoader = null;
        AppDomainManager.Instance.Shutdown();
        _loopDomain?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? GameParseLoop() => _loopDomain!.Invoke(_parse!, null, Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long HostParseLoop()
    {
        long sum = 0;
        for (var i = 0; i < Calls; i++) sum += da_Parser.toInt("7");
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? GameVectorLoop() => _loopDomain!.Invoke(_add!, null, Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public float HostVectorLoop()
    {
        var v = Vector3.Zero;
        var step = new Vector3(1f, 2f, 3f);
        for (var i = 0; i < Calls; i++) v = Vector3Binder.Add(v, step);
        return v.X;
    }

    /// <summary>A fresh domain, the asset bytes loaded into it and the whole interpreter set-up.</summary>
    [Benchmark]
    public bool LoadAndSetUpLargeAssembly()
    {
        var host = AppDomainManager.Instance;
        host.Init();
        host.InitCode();
        if (!host.isInit) throw new InvalidOperationException("the code host did not get ready");
        return host.isInit;
    }

    internal static byte[] Compile(string name, string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source);
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(da_Parser).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(EngineRuntime).Assembly.Location));
        var compilation = CSharpCompilation.Create(name, new[] { tree }, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
        using var dll = new MemoryStream();
        var result = compilation.Emit(dll);
        if (!result.Success)
            throw new InvalidOperationException("benchmark game code does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return dll.ToArray();
    }

    // About 1 MB of IL and metadata: many game classes, each with methods of some body.
    internal static string LargeSource()
    {
        var sb = new StringBuilder("namespace HotFixProject { public static class Game { public static void GameStart() { } }\n");
        for (var c = 0; c < 1200; c++)
        {
            sb.Append("public sealed class Part").Append(c).Append(" : Qpnt.Engine.Behaviour {\n public int A; public string B = \"p").Append(c).Append("\";\n");
            for (var m = 0; m < 12; m++)
                sb.Append(" public int M").Append(m).Append("(int x) { var s = 0; for (var i = 0; i < x; i++) { s += i * ").Append(m + 1)
                    .Append("; if (s > 1000) s -= A; } B = B + s.ToString(); return s + daFramework.da_Parser.toInt(B); }\n");
            sb.Append("}\n");
        }
        return sb.Append('}').ToString();
    }
}

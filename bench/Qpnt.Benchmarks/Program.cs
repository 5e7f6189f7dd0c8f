using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Running;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Numbers from unoptimized code mislead: refuse rather than report them.
        if (IsDebugBuild(typeof(Program).Assembly) || IsDebugBuild(typeof(EngineRuntime).Assembly))
        {
            Console.Error.WriteLine("Benchmarks need a Release build: dotnet run -c Release --project bench/Qpnt.Benchmarks -- [BenchmarkDotNet options]");
            return 1;
        }
        if (args is ["--paired-update", var pairs]) return PairedUpdateRun.Run(int.Parse(pairs));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static bool IsDebugBuild(Assembly assembly)
    {
#if DEBUG
        if (assembly == typeof(Program).Assembly) return true;
#endif
        return assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true;
    }
}

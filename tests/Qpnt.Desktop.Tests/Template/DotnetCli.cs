using System.Diagnostics;

namespace Qpnt.Desktop.Tests.Template;

/// <summary>Runs the `dotnet` command line (new, build) as a child process, as a game developer would.</summary>
internal static class DotnetCli
{
    public static QpntProcess.Result Run(string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDirectory };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The test host's own MSBuild settings would point the child's build at the wrong SDK parts.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToArray())
            info.Environment.Remove(name);
        info.Environment["DOTNET_NOLOGO"] = "1";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_SKIP_FIRST_TIME_EXPERIENCE"] = "1";
        return QpntProcess.RunToEnd(info, TimeSpan.FromMinutes(3));
    }
}

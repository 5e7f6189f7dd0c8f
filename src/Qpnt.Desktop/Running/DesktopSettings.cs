using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>The engine's settings for a desktop run: command line first, then environment, then defaults.</summary>
internal static class DesktopSettings
{
    public static EngineSettings Build(RunOptions options) => EngineSettings.ForDesktop(new SettingsOverrides
    {
        DataDir = options.DataDir,
        Screen = options.Size,
        LogFile = options.LogFile,
    });
}

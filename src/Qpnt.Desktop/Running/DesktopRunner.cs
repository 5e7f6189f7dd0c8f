using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>Wires engine, platform and shell for `qpnt run` and drives the frames.</summary>
internal static class DesktopRunner
{
    public static int Run(RunOptions options)
    {
        if (options.Fps is < 1 or > 1000) return Fail($"--fps must be from 1 to 1000 (got {options.Fps}).");
        if (options.Frames < 0) return Fail($"--frames must be 0 or more (got {options.Frames}).");

        EngineSettings settings;
        try
        {
            settings = DesktopSettings.Build(options);
        }
        catch (SettingsException e)
        {
            return Fail(e.Message);
        }

        if (settings.LogFile is { } logFile) EngineLog.SetLogFile(logFile);
        var platform = new HeadlessPlatform(1f / options.Fps);
        using var engine = new EngineRuntime(platform, settings);
        using var stop = new ConsoleStop(platform);
        HeadlessLoop.Run(engine, options);
        engine.Shutdown();
        return 0;
    }

    /// <summary>One clear line on standard error and a non-zero exit.</summary>
    internal static int Fail(string message)
    {
        Console.Error.WriteLine($"qpnt: error: {message}");
        return 2;
    }
}

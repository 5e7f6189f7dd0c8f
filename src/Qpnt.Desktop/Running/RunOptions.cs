namespace Qpnt.Desktop.Running;

/// <summary>What `qpnt run` was asked to do.</summary>
internal sealed record RunOptions
{
    public string? GameDir { get; init; }
    public bool Headless { get; init; }
    public long Frames { get; init; }
    public int Fps { get; init; } = 60;
    public string? Size { get; init; }
    public string? DataDir { get; init; }
    public string? LogFile { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The frame of the screenshot; null: the run's last frame.</summary>
    public long? ScreenshotFrame { get; init; }
    public string Host { get; init; } = "desktop";
    public bool Editor { get; init; }
    public string? Watch { get; init; }

    /// <summary>With --host stdio: standard output, claimed for messages before anything of the run logs.</summary>
    public TextWriter? StdioOutput { get; init; }
}

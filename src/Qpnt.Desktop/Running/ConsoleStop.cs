using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>Ctrl+C ends the run after the current frame instead of killing the process mid-frame.</summary>
internal sealed class ConsoleStop : IDisposable
{
    private readonly HeadlessPlatform _platform;

    public ConsoleStop(HeadlessPlatform platform)
    {
        _platform = platform;
        Console.CancelKeyPress += OnCancel;
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _platform.QuitRequested = true;
    }

    public void Dispose() => Console.CancelKeyPress -= OnCancel;
}

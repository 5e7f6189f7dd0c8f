namespace Qpnt.Desktop.Running;

/// <summary>Ctrl+C ends the run after the current frame instead of killing the process mid-frame.</summary>
internal sealed class ConsoleStop : IDisposable
{
    private readonly Action _stop;

    public ConsoleStop(Action stop)
    {
        _stop = stop;
        Console.CancelKeyPress += OnCancel;
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _stop();
    }

    public void Dispose() => Console.CancelKeyPress -= OnCancel;
}

using System.Runtime.InteropServices;

namespace Qpnt.Desktop.Running;

/// <summary>
/// Ctrl+C (and Ctrl+\) ends the run after the current frame instead of killing the process
/// mid-frame. The signals are taken directly: the console's own Ctrl+C event sets up the terminal
/// first, which costs every start some milliseconds before its first frame.
/// </summary>
internal sealed class ConsoleStop : IDisposable
{
    private readonly Action _stop;
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _quit;

    public ConsoleStop(Action stop)
    {
        _stop = stop;
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stop();
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _quit.Dispose();
    }
}

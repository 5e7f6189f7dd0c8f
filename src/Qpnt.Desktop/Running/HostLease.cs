using Qpnt.Desktop.Hosting;

namespace Qpnt.Desktop.Running;

/// <summary>Ends a run's host: no more messages reach it, and what it keeps is written.</summary>
internal sealed class HostLease(IShellHost host, IDisposable? reentry) : IDisposable
{
    public void Dispose()
    {
        reentry?.Dispose();
        NativeBridge.Uninstall(host);
        host.Dispose();
    }
}

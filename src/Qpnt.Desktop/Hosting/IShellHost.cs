namespace Qpnt.Desktop.Hosting;

/// <summary>A host application as the shell sees it: the receiver of every outgoing (key, method, map).</summary>
internal interface IShellHost : IDisposable
{
    /// <summary>Called on the main thread, during the scheduler's pass of delayed calls.</summary>
    void Receive(string key, string method, IReadOnlyList<KeyValuePair<string, string?>> map);
}

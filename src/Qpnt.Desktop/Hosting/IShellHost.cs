namespace Qpnt.Desktop.Hosting;

/// <summary>A host application as the shell sees it: the receiver of every outgoing (key, method, map).</summary>
internal interface IShellHost : IDisposable
{
    /// <summary>
    /// Called on the main thread during the scheduler's pass of delayed calls, or on any thread by a
    /// direct send; each caller's messages must be taken in the order it sent them.
    /// </summary>
    void Receive(string key, string method, IReadOnlyList<KeyValuePair<string, string?>> map);
}

namespace Qpnt.Shell.Tests.Support;

/// <summary>Records what callbacks ran, frame by frame, as short texts.</summary>
public sealed class Calls
{
    private readonly List<string> _current = new();

    public List<string> Frames { get; } = new();

    public void Add(string what) => _current.Add(what);

    /// <summary>Closes the current frame's record ("A,B" or "" for a frame with no calls).</summary>
    public void EndFrame()
    {
        Frames.Add(string.Join(",", _current));
        _current.Clear();
    }

    public string Current => string.Join(",", _current);
}

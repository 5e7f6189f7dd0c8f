namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The desktop's stand-in for the phone host's "java.util.HashMap": the shell fills one per
/// outgoing message with <c>put</c>. Entries keep the order they were put in (a later put of the
/// same key replaces the value in place), so a host that prints them shows what the shell sent.
/// </summary>
internal sealed class HostHashMap
{
    public const string ClassName = "java.util.HashMap";

    private readonly List<KeyValuePair<string, string?>> _entries = new();

    public IReadOnlyList<KeyValuePair<string, string?>> Entries => _entries;

    // Lower-case name: the shell calls the host's method by its Java name.
    public void put(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var at = _entries.FindIndex(e => e.Key == key);
        if (at >= 0) _entries[at] = new(key, value);
        else _entries.Add(new(key, value));
    }

    public string? get(string key) => _entries.Find(e => e.Key == key).Value;
}

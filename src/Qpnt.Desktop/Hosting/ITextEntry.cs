namespace Qpnt.Desktop.Hosting;

/// <summary>The host's own text input, shown when the shell sends "da_input"/"enableinput".</summary>
internal interface ITextEntry
{
    void Show(IReadOnlyList<KeyValuePair<string, string?>> map);
}

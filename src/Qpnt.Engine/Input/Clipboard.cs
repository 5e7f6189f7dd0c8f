namespace Qpnt.Engine;

/// <summary>The system clipboard's text, or a text kept in memory where the platform has no clipboard.</summary>
public static class Clipboard
{
    private static string _memory = "";

    /// <summary>The clipboard's text; setting it replaces the text (null is refused). Without a system clipboard the text is kept in memory for this process.</summary>
    public static string Text
    {
        get => EngineRuntime.CurrentOrNull?.Services.Clipboard?.GetText() ?? _memory;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (EngineRuntime.CurrentOrNull?.Services.Clipboard is { } c) c.SetText(value);
            else _memory = value;
        }
    }
}

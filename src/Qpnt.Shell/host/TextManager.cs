using Qpnt.Engine;

namespace daFramework;

/// <summary>The system clipboard for game code.</summary>
public static class TextManager
{
    /// <summary>Puts <paramref name="info"/> on the system clipboard as plain text.</summary>
    public static void Copy(string info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Clipboard.Text = info;
    }
}

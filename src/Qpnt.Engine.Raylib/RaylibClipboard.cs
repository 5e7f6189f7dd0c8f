namespace Qpnt.Engine.Raylib;

/// <summary>The desktop's clipboard, through the window (X11 selections need one).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <summary>Empty when the clipboard holds no text.</summary>
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        RL.SetClipboardText(text);
    }
}

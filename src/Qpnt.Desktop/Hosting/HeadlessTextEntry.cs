using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>Without a window there is nothing to type into: one log line, nothing else.</summary>
internal sealed class HeadlessTextEntry : ITextEntry
{
    public void Show(IReadOnlyList<KeyValuePair<string, string?>> map) =>
        EngineLog.Info("da_input/enableinput: no text input without a window.", DesktopHost.Channel);
}

namespace Qpnt.Engine;

public sealed partial class EngineRuntime
{
    // Set when the window is resized; the settings keep the size the run started with.
    private (int Width, int Height)? _screenSize;

    internal (int Width, int Height) ScreenSize => _screenSize ?? (Settings.ScreenWidth, Settings.ScreenHeight);

    internal void SetScreenSize(int width, int height) => _screenSize = (width, height);
}

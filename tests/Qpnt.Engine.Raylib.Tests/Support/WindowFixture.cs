namespace Qpnt.Engine.Raylib.Tests.Support;

/// <summary>
/// The one window of the test process (Raylib allows one per process), shared by every test of
/// the <see cref="WindowCollection"/>. It is 320x480 so that reference pictures stay small.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 480;

    private readonly VirtualDisplay _display;
    private readonly List<LogEntry> _startupLog = new();

    public WindowFixture()
    {
        _display = VirtualDisplay.Ensure();
        EngineLog.MessageLogged += Collect;
        try
        {
            Platform = new RaylibPlatform(new RaylibPlatformOptions { Size = (Width, Height), TargetFps = 0 });
        }
        catch
        {
            _display.Dispose();
            throw;
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }
    }

    public RaylibPlatform Platform { get; }

    /// <summary>What the engine log received while the window and the sound device opened.</summary>
    public IReadOnlyList<LogEntry> StartupLog => _startupLog;

    private void Collect(LogEntry entry)
    {
        lock (_startupLog) _startupLog.Add(entry);
    }

    public void Dispose()
    {
        try
        {
            Platform.Dispose();
        }
        finally
        {
            _display.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

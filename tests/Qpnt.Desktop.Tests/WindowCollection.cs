using Qpnt.Engine.Raylib;

namespace Qpnt.Desktop.Tests;

/// <summary>
/// Tests that open windows share one virtual display and take turns: a display started by one
/// test stays the process's DISPLAY after it ends, so a second one must not be started and ended
/// per test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<SharedDisplay>
{
    public const string Name = "Windows on the virtual display";
}

/// <summary>The virtual display of the window tests, for as long as they run.</summary>
public sealed class SharedDisplay : IDisposable
{
    private readonly VirtualDisplay _display = VirtualDisplay.Ensure();

    public string Display => _display.Display;

    public void Dispose() => _display.Dispose();
}

namespace Qpnt.Engine;

/// <summary>
/// What the engine needs from the program that drives it: the clock, the screen and the
/// layout-and-render step. The headless platform supplies a fixed delta and draws nothing.
/// </summary>
public interface IPlatform
{
    /// <summary>Seconds to credit to the frame that is about to run.</summary>
    float NextDeltaTime();

    /// <summary>The layout-and-rendering phase of a frame.</summary>
    void RenderFrame(EngineRuntime engine);

    /// <summary>True once the user asked to close (the window's close button, a signal).</summary>
    bool QuitRequested { get; }
}

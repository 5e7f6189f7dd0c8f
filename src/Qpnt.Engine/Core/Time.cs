namespace Qpnt.Engine;

/// <summary>The engine's frame clock. Values change once per frame, at the frame's start.</summary>
public static class Time
{
    /// <summary>Seconds the current frame accounts for.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Engine seconds since the engine started: the sum of every frame's delta.</summary>
    public static double TimeSinceStart { get; internal set; }

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Wall-clock seconds since the engine started, whatever the frame deltas were.</summary>
    public static double RealtimeSinceStart => EngineRuntime.CurrentOrNull?.RealtimeSinceStart ?? 0;

    internal static void Reset()
    {
        DeltaTime = 0;
        TimeSinceStart = 0;
        FrameCount = 0;
    }

    internal static void Advance(float delta)
    {
        DeltaTime = delta;
        TimeSinceStart += delta;
        FrameCount++;
    }
}

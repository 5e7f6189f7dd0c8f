namespace Qpnt.Engine;

/// <summary>Frames without a window: every frame lasts exactly <see cref="FixedDelta"/> seconds.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(float fixedDelta = 1f / 60f)
    {
        if (!(fixedDelta > 0f) || float.IsInfinity(fixedDelta))
            throw new ArgumentOutOfRangeException(nameof(fixedDelta), fixedDelta, "The frame delta must be a positive number of seconds.");
        FixedDelta = fixedDelta;
    }

    /// <summary>The delta of every frame, in seconds; tests may change it between frames.</summary>
    public float FixedDelta { get; set; }

    public bool QuitRequested { get; set; }

    public float NextDeltaTime() => FixedDelta;

    public void RenderFrame(EngineRuntime engine)
    {
    }
}

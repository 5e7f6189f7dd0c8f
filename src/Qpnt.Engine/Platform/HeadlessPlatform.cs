namespace Qpnt.Engine;

/// <summary>Frames without a window: every frame lasts exactly <see cref="FixedDelta"/> seconds.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    /// <summary>A platform whose frames each last <paramref name="fixedDelta"/> seconds; throws unless it is positive and finite.</summary>
    public HeadlessPlatform(float fixedDelta = 1f / 60f)
    {
        if (!(fixedDelta > 0f) || float.IsInfinity(fixedDelta))
            throw new ArgumentOutOfRangeException(nameof(fixedDelta), fixedDelta, "The frame delta must be a positive number of seconds.");
        FixedDelta = fixedDelta;
    }

    /// <summary>The delta of every frame, in seconds; tests may change it between frames.</summary>
    public float FixedDelta { get; set; }

    /// <summary>Set it to make <see cref="EngineRuntime.RunUntilQuit"/> stop, as closing a window would.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>The frame delta in seconds: <see cref="FixedDelta"/>, always.</summary>
    public float NextDeltaTime() => FixedDelta;

    /// <summary>Does nothing: there is no screen to draw on.</summary>
    public void RenderFrame(EngineRuntime engine)
    {
    }
}

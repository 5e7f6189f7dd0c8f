namespace daFramework;

/// <summary>How a tweener's played time maps to progress.</summary>
public enum da_tweenType
{
    /// <summary>Plays once from start to end; the value then stays at 1.</summary>
    ONCE = 0,
    /// <summary>Starts again from the beginning each time it reaches the end, until paused.</summary>
    LOOP = 1,
    /// <summary>Runs to the end and back again, over and over, until paused.</summary>
    PINGPONG = 2,
}

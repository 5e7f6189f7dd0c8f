namespace daFramework;

/// <summary>How a tweener's played time maps to progress.</summary>
public enum da_tweenType
{
    ONCE = 0,
    LOOP = 1,
    PINGPONG = 2,
}

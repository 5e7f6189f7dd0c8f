/*
 * Feeds a sequence of window states to one WindowPause per row and compares its answers: true when
 * the background begins, false when it ends, null when nothing changed.
 */
namespace Qpnt.Engine.Raylib.Tests.Window;

/// <summary>The window's state as the game's pause: minimised (and, by the setting, unfocused) is the background.</summary>
public sealed class WindowPauseTests
{
    /// <summary>
    /// In the last row focus loss counts: going from minimised to merely unfocused is still
    /// background, so the fourth answer is null.
    /// </summary>
    public static TheoryData<bool, (bool Minimised, bool Focused)[], bool?[]> Changes => new()
    {
        { false, [(false, true), (true, false), (true, false), (false, true)], [null, true, null, false] },
        { false, [(false, false), (false, true), (false, false)], [null, null, null] },
        { true, [(false, false), (false, true), (true, false), (false, false), (false, true)], [true, false, true, null, false] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_of_the_background_state_is_reported_once(bool onFocusLoss, (bool Minimised, bool Focused)[] states, bool?[] reported)
    {
        var pause = new WindowPause { OnFocusLoss = onFocusLoss };
        Assert.Equal(reported, states.Select(s => pause.Next(s.Minimised, s.Focused)));
    }
}

namespace Qpnt.Samples.GameServer;

/// <summary>The tip of the day the game shows under its menu; one per day of the year, in turn.</summary>
public static class Tips
{
    private static readonly string[] All =
    [
        "the target speeds up in your mind only.",
        "a hit moves the target to another height.",
        "turn the music off in Settings to focus.",
        "the best score is kept between runs.",
        "try the game in Hebrew: the menu mirrors.",
    ];

    public static string For(DateOnly day) => All[day.DayNumber % All.Length];
}

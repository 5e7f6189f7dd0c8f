/// <summary>Event names offered to game code; the shell itself does not raise them.</summary>
public static class EventMsg
{
    /// <summary>Event name for "the version check is over"; for game code's own events.</summary>
    public const string CHECK_VERSION_FINISH = "CHECK_VERSION_FINISH";
    /// <summary>Event name for "the bundle manifest is loaded"; for game code's own events.</summary>
    public const string INIT_AB_MANIFEST_FINISH = "INIT_AB_MANIFEST_FINISH";
    /// <summary>Event name for "the game code is loaded"; for game code's own events.</summary>
    public const string INIT_CODE_FINISH = "INIT_CODE_FINISH";
}

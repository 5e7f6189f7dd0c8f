/// <summary>Event names offered to game code; the shell itself does not raise them.</summary>
public static class EventMsg
{
    public const string CHECK_VERSION_FINISH = "CHECK_VERSION_FINISH";
    public const string INIT_AB_MANIFEST_FINISH = "INIT_AB_MANIFEST_FINISH";
    public const string INIT_CODE_FINISH = "INIT_CODE_FINISH";
}

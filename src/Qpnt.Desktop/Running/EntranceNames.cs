namespace Qpnt.Desktop.Running;

/// <summary>The names of the start scene's three objects; a host sends its messages to <see cref="Bridge"/>.</summary>
internal sealed record EntranceNames
{
    public string Entrance { get; init; } = "GameEntrance";

    public string Bridge { get; init; } = "NativeBridge";

    public string Scheduler { get; init; } = "da_update";
}

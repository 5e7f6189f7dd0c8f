using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>What the desktop host tells the shell in "gameinit" besides the game folder.</summary>
internal sealed record HostFacts
{
    /// <summary>The folder that holds ab/, sent as "path"; null sends no "gameinit" (an --editor run).</summary>
    public string? GameDir { get; init; }

    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    /// <summary>The part of the screen free of notches; its top inset travels as "bscreen_height".</summary>
    public Rect? SafeArea { get; init; }
}

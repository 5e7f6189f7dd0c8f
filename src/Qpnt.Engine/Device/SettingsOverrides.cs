namespace Qpnt.Engine;

/// <summary>
/// Settings given explicitly, usually from the command line, as the text the user typed; they win
/// over the environment variables and the defaults. Null means not given.
/// </summary>
public sealed record SettingsOverrides
{
    /// <summary>The persistent-data folder; created when missing. Environment: QPNT_DATA_DIR.</summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// What the run plays (a game folder's full path, for instance). Without a data folder given
    /// or in QPNT_DATA_DIR, each game gets a default data folder of its own, named after it, so one
    /// game's updated bundles and preferences never meet another's.
    /// </summary>
    public string? GameKey { get; init; }

    /// <summary>The packaged-content folder; must exist. Environment: QPNT_STREAMING_DIR.</summary>
    public string? StreamingDir { get; init; }

    /// <summary>Screen size as WxH, e.g. 750x1334. Environment: QPNT_SCREEN.</summary>
    public string? Screen { get; init; }

    /// <summary>
    /// Safe area as x,y,w,h in screen pixels from the lower-left corner, inside the screen.
    /// Environment: QPNT_SAFE_AREA.
    /// </summary>
    public string? SafeArea { get; init; }

    /// <summary>A language name (English, ChineseSimplified) or culture code (zh-CN). Environment: QPNT_LANGUAGE.</summary>
    public string? Language { get; init; }

    /// <summary>Environment: QPNT_DEVICE_ID.</summary>
    public string? DeviceId { get; init; }

    /// <summary>A file the log is also written to.</summary>
    public string? LogFile { get; init; }

    /// <summary>The version the game sees; the entry assembly's version when null.</summary>
    public string? AppVersion { get; init; }
}

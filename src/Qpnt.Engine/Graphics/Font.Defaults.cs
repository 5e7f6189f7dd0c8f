namespace Qpnt.Engine;

public sealed partial class Font
{
    // Debian's places for the two families the desktop relies on: DejaVu for Latin, Greek and
    // Cyrillic; Droid Sans Fallback for CJK.
    private static readonly string[] DefaultCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    private static readonly string[] FallbackCandidates =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    private static Font? _default;
    private static bool _defaultSearched;
    private static List<Font>? _defaultFallbacks;

    /// <summary>
    /// The font a text without one uses: DejaVu Sans from the system, or null when the system has
    /// none (such texts then lay out nothing). Settable, for programs that ship their own.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (!_defaultSearched)
            {
                _defaultSearched = true;
                _default ??= LoadFirst(DefaultCandidates);
            }
            return _default;
        }
        set
        {
            _defaultSearched = true;
            _default = value;
        }
    }

    /// <summary>
    /// Fonts asked after a font's own <see cref="Fallbacks"/>, for every font; initially the system's
    /// CJK font and DejaVu Sans where installed.
    /// </summary>
    public static List<Font> DefaultFallbacks
    {
        get
        {
            if (_defaultFallbacks is null)
            {
                _defaultFallbacks = new List<Font>();
                foreach (var path in FallbackCandidates)
                {
                    var f = path == DefaultCandidates[0] && Default is { } d && d.Name == "DejaVuSans" ? d : LoadFirst(new[] { path });
                    if (f is not null) _defaultFallbacks.Add(f);
                }
            }
            return _defaultFallbacks;
        }
    }

    private static Font? LoadFirst(string[] paths)
    {
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            try
            {
                return FromFile(p);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"System font '{p}' could not be read: {e.Message}", "text");
            }
        }
        return null;
    }
}

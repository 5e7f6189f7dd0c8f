using System.Globalization;

namespace Qpnt.Engine;

/// <summary>
/// How much memory one untrusted input may cost: a bundle entry of each kind once inflated, a
/// decoded image, a host message line. A bundle or image over its limit fails with one error
/// line and the game goes on. Each limit is a positive whole number; the desktop reads them
/// from QPNT_LIMIT_* environment variables (docs/assets-and-bundles.md lists them).
/// </summary>
public sealed record InputLimits
{
    private const long MB = 1024 * 1024;

    /// <summary>A bundle's index and the manifest. QPNT_LIMIT_INDEX_BYTES.</summary>
    public long IndexBytes { get; init; } = 16 * MB;

    /// <summary>A template or a scene description. QPNT_LIMIT_TEMPLATE_BYTES.</summary>
    public long TemplateBytes { get; init; } = 32 * MB;

    /// <summary>A text asset of the code bundle (the game assembly). QPNT_LIMIT_CODE_BYTES.</summary>
    public long CodeBytes { get; init; } = 64 * MB;

    /// <summary>An image file (PNG, JPEG) before decoding. QPNT_LIMIT_IMAGE_BYTES.</summary>
    public long ImageBytes { get; init; } = 64 * MB;

    /// <summary>An audio clip file. QPNT_LIMIT_CLIP_BYTES.</summary>
    public long ClipBytes { get; init; } = 128 * MB;

    /// <summary>Any other entry: texts, fonts, atlas descriptions, curves, skeletons. QPNT_LIMIT_ENTRY_BYTES.</summary>
    public long OtherEntryBytes { get; init; } = 32 * MB;

    /// <summary>
    /// Pixels one image decode may make, checked before any pixel buffer exists: width × height of
    /// a still image or a GIF screen, frames × width × height of an animation. The default,
    /// 4096 × 4096, is 64 MB of RGBA. QPNT_LIMIT_IMAGE_PIXELS.
    /// </summary>
    public long ImagePixels { get; init; } = 4096L * 4096;

    /// <summary>One line of host messages on the stdio host; a longer line is skipped. QPNT_LIMIT_HOST_LINE_BYTES.</summary>
    public long HostLineBytes { get; init; } = 64 * MB;

    /// <summary>
    /// A version list, its digests or a signature, fetched into memory from the update server
    /// before anything vouches for it. QPNT_LIMIT_UPDATE_LIST_BYTES.
    /// </summary>
    public long UpdateListBytes { get; init; } = 16 * MB;

    /// <summary>The defaults.</summary>
    public static InputLimits Defaults { get; } = new();

    /// <summary>The limits of the running engine, else the defaults; any thread.</summary>
    public static InputLimits Current => EngineRuntime.CurrentOrNull?.Settings.Limits ?? Defaults;

    /// <summary>The limit for an entry of <paramref name="kind"/>, and the kind's name for messages.</summary>
    internal (long Bytes, string Name) ForEntry(EntryKind kind) => kind switch
    {
        EntryKind.Index => (IndexBytes, "index"),
        EntryKind.Template => (TemplateBytes, "template"),
        EntryKind.Code => (CodeBytes, "code"),
        EntryKind.Image => (ImageBytes, "image"),
        EntryKind.Clip => (ClipBytes, "clip"),
        _ => (OtherEntryBytes, "entry"),
    };

    /// <summary>The defaults with each QPNT_LIMIT_* variable that is set; <see cref="SettingsException"/> for a bad one.</summary>
    internal static InputLimits FromEnvironment(Func<string, string?> environment)
    {
        long Read(string variable, long fallback)
        {
            if (environment(variable) is not { Length: > 0 } text) return fallback;
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0) return v;
            throw new SettingsException(variable, text, "a positive whole number");
        }

        var d = Defaults;
        return new InputLimits
        {
            IndexBytes = Read("QPNT_LIMIT_INDEX_BYTES", d.IndexBytes),
            TemplateBytes = Read("QPNT_LIMIT_TEMPLATE_BYTES", d.TemplateBytes),
            CodeBytes = Read("QPNT_LIMIT_CODE_BYTES", d.CodeBytes),
            ImageBytes = Read("QPNT_LIMIT_IMAGE_BYTES", d.ImageBytes),
            ClipBytes = Read("QPNT_LIMIT_CLIP_BYTES", d.ClipBytes),
            OtherEntryBytes = Read("QPNT_LIMIT_ENTRY_BYTES", d.OtherEntryBytes),
            ImagePixels = Read("QPNT_LIMIT_IMAGE_PIXELS", d.ImagePixels),
            HostLineBytes = Read("QPNT_LIMIT_HOST_LINE_BYTES", d.HostLineBytes),
            UpdateListBytes = Read("QPNT_LIMIT_UPDATE_LIST_BYTES", d.UpdateListBytes),
        };
    }
}

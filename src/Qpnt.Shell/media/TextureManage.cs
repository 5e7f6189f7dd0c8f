using Qpnt.Engine;

namespace Manager;

/// <summary>
/// Downloads images for game code and turns them into textures: stills (JPEG, PNG), GIF frame
/// lists with display times, and WebP frame lists with timestamps. Every operation calls back
/// exactly once, on the main thread; requests run independently and may finish in any order.
/// Textures handed out belong to the caller. The boot adds it to the entry object; the first
/// instance stays and later duplicates destroy themselves.
/// </summary>
public sealed partial class TextureManage : Behaviour
{
    // The app's own line for an empty address: a Chinese text as the app logs it, mis-decoded.
    internal const string EmptyUrlLine = "\u037C\u01AC\uFFFD\uFFFD\u05B7\u03AA\uFFFD\u0563\uFFFD";

    private static TextureManage? _instance;

    /// <summary>The live component, or null before the boot has added it.</summary>
    public static TextureManage? Instance => _instance is { IsAlive: true } live ? live : null;

    /// <summary>Makes this the live component, kept across scene loads; a later duplicate destroys itself.</summary>
    protected override void Awake()
    {
        if (Instance is { } first && first != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(this);
    }

    /// <summary>Clears <see cref="Instance"/> when this is the live component; requests still running call back as before.</summary>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Downloads a JPEG or PNG; <paramref name="data"/> gets the texture, or null after a logged error.</summary>
    public void GetTextureData(string? url, Action<Texture2D?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (EmptyUrl(url, () => data(null))) return;
        StartRoutine(DownloadTexture(url!, data));
    }

    /// <summary>Downloads a GIF and decodes it over several frames into (texture, seconds) pairs; null after a logged error.</summary>
    /// <param name="url">The GIF's http(s):// or file:// address.</param>
    /// <param name="data">Gets the frames in order, each with its display time in seconds, or null.</param>
    public void GetGifTextureData(string? url, Action<List<KeyValuePair<Texture2D?, float>>?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (EmptyUrl(url, () => data(null))) return;
        StartRoutine(DownloadGif(url!, data));
    }

    /// <summary>Downloads a WebP; <paramref name="data"/> gets (texture, end timestamp in ms) pairs, or null after a logged error.</summary>
    public void GetWebpTextureData(string? url, Action<List<KeyValuePair<Texture2D, int>>?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (EmptyUrl(url, () => data(null))) return;
        StartRoutine(DownloadWebp(url!, data));
    }

    /// <summary>
    /// Downloads any supported image and tells its kind from the first two bytes; the frame list
    /// holds one frame with 1.0 s for a still. Null after a logged error; an absent address is
    /// answered at once, as the other calls do (an empty one goes to the request and fails there).
    /// </summary>
    public void GetTextureListData(string? url, Action<List<KeyValuePair<Texture2D?, float>>?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (url is null && EmptyUrl(url, () => action(null))) return;
        StartRoutine(DownloadList(url!, action));
    }

    /// <summary>The kind named by a type code (the decimal texts of the first two bytes joined).</summary>
    public static imagetype CheckImgType(string? code) => code switch
    {
        "255216" => imagetype.jpg,
        "7173" => imagetype.gif,
        "6677" => imagetype.bmp,
        "13780" => imagetype.png,
        "8273" => imagetype.webp,
        _ => imagetype.outher,
    };

    /// <summary>The type code of a download: its first two bytes as decimal text, "" for fewer than two.</summary>
    public static string ImageCode(byte[]? bytes) => bytes is { Length: >= 2 } ? $"{bytes[0]}{bytes[1]}" : "";

    private static bool EmptyUrl(string? url, Action callNone)
    {
        if (!string.IsNullOrEmpty(url)) return false;
        EngineLog.Error(EmptyUrlLine, "shell");
        callNone();
        return true;
    }
}

using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// The message channel to the host application. Incoming JSON messages are routed by their
/// "key" (without regard to case) to one listener per key; outgoing (key, method, map) triples
/// go to the host. Both directions leave on the scheduler's next delayed-call pass, never inside
/// the call that made them. The host addresses <see cref="SendToGame"/> on the object carrying
/// the live component.
/// </summary>
public sealed class daNative : Behaviour
{
    private const string SendKey = "daNative.SendToNative";

    // Made before any bridge exists, so listeners can register early; keys in lower case.
    private static readonly Dictionary<string, Action<JsonValue>> event_dict = new();

    // The listeners outlive domains; a replaced domain's would keep it loaded.
    static daNative() => HotfixDomain.Disposing += domain =>
    {
        foreach (var (key, listener) in event_dict.ToArray())
            if (domain.Owns(listener)) event_dict.Remove(key);
    };

    /// <summary>The live bridge component.</summary>
    public static daNative? ins;

    /// <summary>The name of the platform the host application runs on; always "ANDROID".</summary>
    public static string RunningTime() => "ANDROID";

    /// <summary>Stores <paramref name="listener"/> under the key in lower case, replacing an earlier one.</summary>
    /// <param name="key">The message key the host sends (compared in lower case).</param>
    /// <param name="listener">Gets the message's JSON body.</param>
    public static void AddListener(string key, Action<JsonValue> listener)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(listener);
        event_dict[key.ToLowerInvariant()] = listener;
    }

    /// <summary>Removes the listener of <paramref name="key"/> (compared in lower case); its messages not yet delivered then fail, later ones are dropped.</summary>
    public static void RemoveListener(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        event_dict.Remove(key.ToLowerInvariant());
    }

    /// <summary>
    /// Sends to the host on the next delayed-call pass, in call order. The map (whose values may
    /// be null) is read when the message leaves, so changes made until then go with it.
    /// </summary>
    public static void SendToNative(string key, string method, Dictionary<string, string>? map)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(method);
        if (NoScheduler("to the host", key)) return;
        da_update.doLater(SendKey, () => native_android.SendToJava(key, method, map), 0f);
    }

    /// <summary>Sends a log text to the host as the method of key "log".</summary>
    public static void LogToNative(string text) => SendToNative("log", text, null);

    /// <summary>
    /// The host's way in: JSON text of an object with a member "key". The parsed message reaches
    /// the key's listener on the next delayed-call pass. Text that is no such object is refused
    /// with an error to the caller.
    /// </summary>
    public void SendToGame(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var message = JsonValue.Parse(json);
        if (!message.IsObject) throw new FormatException($"A host message is a JSON object; this is a JSON {message.Kind.ToString().ToLowerInvariant()}.");
        if (!message.TryGetValue("key", out var keyValue)) throw new FormatException("A host message needs a member \"key\".");
        var key = keyValue.ToString();
        var lower = key.ToLowerInvariant();
        if (!event_dict.ContainsKey(lower))
        {
            Loger.Debug("[Native] no found key: " + key);
            return;
        }
        if (NoScheduler("from the host", key)) return;
        da_update.doLater(this, () =>
        {
            if (!event_dict.TryGetValue(lower, out var listener))
                throw new KeyNotFoundException($"[Native] the listener of '{key}' was removed before its message was delivered.");
            listener(message);
        }, 0f);
    }

    /// <summary>Makes this the live bridge (<see cref="ins"/>), kept across scene loads, and listens to the host's "playerprefs" messages; a second bridge destroys its object.</summary>
    protected override void Awake()
    {
        if (ins is { IsAlive: true } && ins != this)
        {
            Destroy(SceneObject);
            return;
        }
        DontDestroyOnLoad(this);
        ins = this;
        AddListener("playerprefs", da_PlayerPrefs.SendToGame);
    }

    /// <summary>Tells the host the game has started ("native", "start") when this is the live bridge.</summary>
    protected override void Start()
    {
        if (ins == this) SendToNative("native", "start", null);
    }

    /// <summary>Clears <see cref="ins"/> when this is the live bridge.</summary>
    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    // Messages cannot wait without a scheduler; say so rather than lose them unseen.
    private static bool NoScheduler(string direction, string key)
    {
        if (da_update.ins is not null) return false;
        EngineLog.Warning($"[Native] message '{key}' {direction} dropped: no live scheduler (da_update).", "shell");
        return true;
    }
}

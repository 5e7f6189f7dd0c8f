using System.Globalization;

namespace daFramework;

/// <summary>
/// The game's preferences, owned by the host application: an in-memory copy that the host fills
/// with "init", answers reads at once and forwards every change to the host, followed by one
/// "save" per burst of changes. Names are bare here and carry <see cref="key_f"/> at the host.
/// </summary>
public static class da_PlayerPrefs
{
    /// <summary>The prefix each name carries in the host's store.</summary>
    public const string key_f = "playerprefs_key_";
    private const string Key = "playerprefs";

    // int, float or string (null is a string without value).
    private static readonly Dictionary<string, object?> map = new();

    /// <summary>True while a "save" is scheduled and not yet sent.</summary>
    public static bool isSave { get; private set; }

    // The scheduler holding the pending save: one that is gone no longer holds it.
    private static da_update? _saveHolder;

    // The host's copy never arrived ("initlost"): what this copy holds is not what the host has,
    // so nothing is sent back for the run, and the host's copy stays as it was.
    private static bool _hostCopyLost;

    /// <summary>Whether <paramref name="key"/> (without the host's prefix) has a value in the in-memory copy; answers at once, without asking the host.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return map.ContainsKey(key);
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/>; a value of another type is an error, not converted.</summary>
    /// <param name="key">The name, without the host's prefix.</param>
    /// <param name="defaultValue">Returned when the key is not stored.</param>
    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    /// <summary>The stored float, or <paramref name="defaultValue"/>; a value of another type is an error, not converted.</summary>
    /// <param name="key">The name, without the host's prefix.</param>
    /// <param name="defaultValue">Returned when the key is not stored.</param>
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>The stored string, or <paramref name="defaultValue"/>; a value of another type is an error, not converted.</summary>
    /// <param name="key">The name, without the host's prefix.</param>
    /// <param name="defaultValue">Returned when the key is not stored.</param>
    public static string? GetString(string key, string? defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!map.TryGetValue(key, out var v)) return defaultValue;
        return v is null or string ? (string?)v : throw Mismatch(key, v, "a string");
    }

    /// <summary>Stores an int and sends it to the host, which saves it with the next "save" of this frame's changes; storing the value it already has sends nothing.</summary>
    /// <param name="key">The name, without the host's prefix.</param>
    /// <param name="value">The value.</param>
    public static void SetInt(string key, int value)
    {
        if (HasKey(key) && GetInt(key, 0) == value) return;
        Change(key, value, "setint", value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sends the float in its shortest text that reads back as the same float, whatever the device's language.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is NaN or infinite; nothing changes, here or at the host.</exception>
    public static void SetFloat(string key, float value)
    {
        // The host keeps preferences as text it parses back; NaN and infinities would not survive.
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A preference float must be a finite number.");
        if (HasKey(key) && GetFloat(key, 0f).Equals(value)) return;
        Change(key, value, "setfloat", value.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>Stores a string and sends it to the host, which saves it with the next "save" of this frame's changes; storing the value it already has sends nothing.</summary>
    /// <param name="key">The name, without the host's prefix.</param>
    /// <param name="value">The value.</param>
    public static void SetString(string key, string? value)
    {
        if (HasKey(key) && string.Equals(GetString(key, ""), value, StringComparison.Ordinal)) return;
        Change(key, value, "setstring", value);
    }

    /// <summary>Removes the name here and at the host; the host is told even when the name was absent.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        map.Remove(key);
        if (_hostCopyLost) return;
        daNative.SendToNative(Key, "deletekey", new Dictionary<string, string> { ["key"] = key_f + key });
    }

    /// <summary>Removes every name here and at the host. Nothing is sent when the host's copy never arrived.</summary>
    public static void DeleteAll()
    {
        map.Clear();
        if (!_hostCopyLost) daNative.SendToNative(Key, "deleteall", null);
    }

    /// <summary>Asks the host to save its copy now; the setters already ask for one save of each frame's changes. Nothing is sent in a run whose host copy never arrived.</summary>
    public static void Save()
    {
        if (!_hostCopyLost) daNative.SendToNative(Key, "save", null);
    }

    /// <summary>
    /// The handler of the host's "playerprefs" messages: "init" replaces the copy; "initlost" (the
    /// host's init was lost on its way) keeps every change here, unsent, until an "init" comes;
    /// other methods are ignored.
    /// </summary>
    public static void SendToGame(JsonValue data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.TryGetValue("method", out var method) || !method.IsString) return;
        if (method.GetString() == "initlost")
        {
            _hostCopyLost = true;
            Loger.Warning("[playerprefs] the host's preferences did not arrive: changes stay in this run and are not saved to the host");
            return;
        }
        if (method.GetString() != "init") return;
        _hostCopyLost = false;
        map.Clear();
        foreach (var name in data.Keys)
        {
            if (!name.StartsWith(key_f, StringComparison.Ordinal)) continue;
            var v = data[name];
            var bare = name[key_f.Length..];
            if (v.IsFraction) map[bare] = v.GetFloat();
            else if (v.IsInt) map[bare] = v.GetInt();
            else if (v.IsString) map[bare] = v.GetString();
        }
    }

    private static T Get<T>(string key, T defaultValue) where T : struct
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!map.TryGetValue(key, out var v)) return defaultValue;
        return v is T t ? t : throw Mismatch(key, v, typeof(T) == typeof(int) ? "an int" : "a float");
    }

    private static InvalidCastException Mismatch(string key, object? stored, string wanted)
    {
        var kind = stored switch
        {
            int => "an int",
            float => "a float",
            _ => "a string",
        };
        return new InvalidCastException($"The preference '{key}' holds {kind}, not {wanted}.");
    }

    private static void Change(string key, object? value, string method, string? text)
    {
        map[key] = value;
        if (_hostCopyLost) return;
        daNative.SendToNative(Key, method, new Dictionary<string, string> { ["key"] = key_f + key, ["value"] = text! });
        needSave();
    }

    private static void needSave()
    {
        var scheduler = da_update.ins;
        if (isSave && _saveHolder is { IsAlive: true } && _saveHolder == scheduler) return;
        // Without a scheduler nothing would run the save: leave the flag down so the next change retries.
        if (scheduler is null) return;
        isSave = true;
        _saveHolder = scheduler;
        da_update.doLater("SavePlayerPrefs", () =>
        {
            try
            {
                Save();
            }
            finally
            {
                isSave = false;
                _saveHolder = null;
            }
        }, 0f);
    }

    /// <summary>Forgets the copy and any pending save (tests; a shell that starts over).</summary>
    internal static void Reset()
    {
        map.Clear();
        isSave = false;
        _saveHolder = null;
        _hostCopyLost = false;
    }
}

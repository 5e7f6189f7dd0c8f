using daFramework;
using Qpnt.Engine;
using Qpnt.Shell;

namespace SDK;

/// <summary>
/// Runtime permissions for game code, chiefly the microphone for voice chat: checks and requests
/// through the platform's permission facility, results the host reports itself ("permission"
/// messages), and the listeners told of every grant. A microphone grant also marks voice as
/// open in the engine's stored preferences.
/// </summary>
public static class PMMgr
{
    /// <summary>The microphone permission, needed for voice chat; a grant also marks voice as open.</summary>
    public const string PM_AUDIO = "android.permission.RECORD_AUDIO";

    /// <summary>The last result the host reported per permission: 0 or more granted, negative denied.</summary>
    public static readonly Dictionary<string, int> per_dict = new();

    /// <summary>Listeners told of a granted permission, by owner key.</summary>
    public static readonly Dictionary<object, Action<string>> pm_listener = new();

    // Listeners outlive domains; a replaced domain's (by listener or by owner key) would keep it loaded.
    static PMMgr() => HotfixDomain.Disposing += domain =>
    {
        foreach (var (key, listener) in pm_listener.ToArray())
            if (domain.Owns(key) || domain.Owns(listener)) pm_listener.Remove(key);
    };

    /// <summary>Prefix of the voice-open mark; the shell never changes it.</summary>
    public static string audio_room_id = "";

    /// <summary>Listens to the host's "permission" messages; game code calls it once.</summary>
    public static void Init() => daNative.AddListener("permission", OnPermissionMessage);

    /// <summary>Registers <paramref name="listener"/> under <paramref name="key"/>, replacing the one there.</summary>
    public static void AddPmListener(object key, Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(listener);
        pm_listener[key] = listener;
    }

    /// <summary>Removes the grant listener registered under <paramref name="key"/>; an unknown key is ignored.</summary>
    public static void RemovePmListener(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        pm_listener.Remove(key);
    }

    /// <summary>Whether the platform says the user granted <paramref name="per"/> (it asks every time).</summary>
    public static bool CheckPermission(string per)
    {
        ArgumentNullException.ThrowIfNull(per);
        if (Facility().CallStatic<bool>("HasUserAuthorizedPermission", per)) return true;
        Loger.Debug("没有权限：" + per);
        return false;
    }

    /// <summary>
    /// Asks the user for <paramref name="per"/>; <paramref name="callback"/> gets true on a grant
    /// (after the listeners), false on either kind of denial. <paramref name="code"/> is unused.
    /// </summary>
    public static void GetPermission(string per, int code, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(per);
        Loger.Debug("获取权限：" + per);
        var outcomes = new PermissionCallbacks(
            name =>
            {
                Loger.Debug("权限允许PermissionGrated:" + name);
                if (per == PM_AUDIO) MarkVoiceOpen();
                Notify(per);
                callback?.Invoke(true);
            },
            name =>
            {
                Loger.Debug("权限拒绝PermissionDenied:" + name);
                callback?.Invoke(false);
            },
            name =>
            {
                Loger.Debug("权限拒绝且不再访问PermissionDAndDA:" + name);
                callback?.Invoke(false);
            });
        Facility().CallStatic("RequestUserPermission", per, outcomes);
    }

    /// <summary>True at once when the microphone is granted (no callback); else asks and returns false, answering through <paramref name="callback"/>.</summary>
    public static bool GetPer_AUDIO(Action<bool>? callback)
    {
        if (CheckPermission(PM_AUDIO)) return true;
        GetPermission(PM_AUDIO, 0, callback);
        return false;
    }

    // A message without "permission" raises here, for the bridge to report.
    private static void OnPermissionMessage(JsonValue data)
    {
        var names = data["permission"];
        var results = data["result"];
        for (var i = 0; i < names.Count && i < results.Count; i++)
        {
            var name = names[i].GetString();
            var r = results[i].GetInt();
            per_dict[name] = r;
            Loger.Debug("权限：" + name + " >> " + r);
            if (r < 0) continue;
            if (name == PM_AUDIO) MarkVoiceOpen();
            Notify(name);
        }
    }

    private static void Notify(string name)
    {
        // A copy: a listener may add or remove listeners; a listener that throws stops the rest.
        foreach (var listener in pm_listener.Values.ToArray()) listener(name);
    }

    private static void MarkVoiceOpen()
    {
        Preferences.SetString("player_talk_" + 1, audio_room_id + "_open");
        // Saved at once: a grant is rare, and a crash must not make voice look closed again.
        Preferences.Save();
    }

    private static HostClass Facility() => HostClass.Find(PermissionHostSettings.PermissionClass);
}

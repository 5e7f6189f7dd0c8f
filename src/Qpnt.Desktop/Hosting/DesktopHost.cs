using System.Globalization;
using System.Text.Json;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The host application of a desktop run, answering the shell as a phone host does: the start
/// handshake (preferences, then "gameinit"), the mirrored preferences in SQLite, system facts,
/// permissions, the native text input and the shell's log texts. Messages come on the main thread
/// or, sent directly by game code, on any thread: preferences, log texts, system facts and relayed
/// calls are served on the sender's thread; the permission prompt and the text box belong to the
/// window, so those wait for the main thread.
/// </summary>
internal sealed class DesktopHost : IShellHost
{
    public const string Channel = "desktop-host";
    private const string PrefsKey = "playerprefs";

    private readonly GameChannel _game;
    // Opened on a pool thread while the start scene loads (HostSetup); every use waits for it.
    private readonly Task<HostPrefsStore> _opening;
    private readonly HostFacts _facts;
    private readonly PermissionAnswers _permissions;
    private readonly ITextEntry _textEntry;
    private readonly GrpcRelay _relay;

    public DesktopHost(GameChannel game, HostPrefsStore prefs, HostFacts facts, PermissionAnswers permissions, ITextEntry textEntry,
        GrpcRelay? relay = null)
        : this(game, Task.FromResult(prefs), facts, permissions, textEntry, relay)
    {
    }

    /// <summary>A host whose preference store is still opening; <see cref="WaitForPreferences"/> says when it failed.</summary>
    public DesktopHost(GameChannel game, Task<HostPrefsStore> prefs, HostFacts facts, PermissionAnswers permissions, ITextEntry textEntry,
        GrpcRelay? relay = null)
    {
        _game = game;
        _opening = prefs;
        _facts = facts;
        _permissions = permissions;
        _textEntry = textEntry;
        _relay = relay ?? new GrpcRelay();
    }

    /// <summary>A host that never asks the player: "ask" permissions are denied (a run without a window).</summary>
    public DesktopHost(GameChannel game, HostPrefsStore prefs, HostFacts facts, PermissionSettings permissions, ITextEntry textEntry,
        GrpcRelay? relay = null)
        : this(game, prefs, facts, new PermissionAnswers(permissions, new HeadlessPermissionPrompt()), textEntry, relay)
    {
    }

    public void Receive(string key, string method, IReadOnlyList<KeyValuePair<string, string?>> map)
    {
        if (key == "log")
        {
            EngineLog.Info("[native log] " + method, Channel);
            return;
        }
        if (key.Equals("grpc", StringComparison.OrdinalIgnoreCase))
        {
            // The map carries the player's token among its headers: only the method reaches the log.
            EngineLog.Info($"received grpc/{method}", Channel);
            _relay.Relay(method, map, _game.Send);
            return;
        }
        EngineLog.Info($"received {key}/{method}{Describe(map)}", Channel);
        if (MainThread.IsOffMainThread && NeedsMainThread(key))
        {
            var entries = map.ToArray();
            MainThread.Post(() => Serve(key, method, entries));
            return;
        }
        Serve(key, method, map);
    }

    private static bool NeedsMainThread(string key) =>
        key.Equals("permission", StringComparison.OrdinalIgnoreCase) || key.Equals("da_input", StringComparison.OrdinalIgnoreCase);

    private void Serve(string key, string method, IReadOnlyList<KeyValuePair<string, string?>> map)
    {
        switch (key.ToLowerInvariant())
        {
            case "native" when method == "start":
                SendInit();
                SendGameInit();
                break;
            case PrefsKey:
                ApplyPref(method, map);
                break;
            case "sysinfo":
                SendSysInfo();
                break;
            case "permission":
                AnswerPermission(method, map);
                break;
            case "da_input" when method == "enableinput":
                _textEntry.Show(map);
                break;
            default:
                EngineLog.Warning($"{key}/{method} is not served by the desktop host; ignored.", Channel);
                break;
        }
    }

    private HostPrefsStore Prefs => _opening.GetAwaiter().GetResult();

    /// <summary>Waits until the preference store is open; the <see cref="IOException"/> of a store that could not be opened.</summary>
    public void WaitForPreferences() => _ = Prefs;

    public void Dispose()
    {
        _relay.Dispose();
        // A store that never opened has nothing to write.
        if (_opening.Status != TaskStatus.Faulted) Prefs.Dispose();
    }

    /// <summary>
    /// The start scene was entered again (game code went back to it): its fresh entry component
    /// waits for "gameinit", and the bridge, which survived, sends no second "start"; so the host
    /// starts the game again, as a phone host does when the player reopens it.
    /// </summary>
    public void StartSceneEntered()
    {
        EngineLog.Info("the start scene was entered again: gameinit once more.", Channel);
        SendGameInit();
    }

    /// <summary>Every stored preference under its prefixed name; a float always with a fraction, so the shell reads it back as a float.</summary>
    private void SendInit() => _game.Send(PrefsKey, w =>
    {
        w.WriteString("method", "init");
        foreach (var p in Prefs.All)
        {
            switch (p.Kind)
            {
                case HostPrefKind.Int:
                    w.WriteNumber(p.Name, p.Int);
                    break;
                case HostPrefKind.Float:
                    w.WritePropertyName(p.Name);
                    w.WriteRawValue(FloatText(p.Float));
                    break;
                default:
                    w.WriteString(p.Name, p.Text);
                    break;
            }
        }
    });

    internal static string FloatText(double value)
    {
        var text = ((float)value).ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    private void SendGameInit()
    {
        if (_facts.GameDir is not { } dir)
        {
            EngineLog.Info("no game folder for this run (--editor): no gameinit.", Channel);
            return;
        }
        _game.Send("gamemgr", w =>
        {
            w.WriteString("method", "gameinit");
            w.WriteString("path", dir);
            w.WriteString("screen_width", _facts.ScreenWidth.ToString(CultureInfo.InvariantCulture));
            w.WriteString("screen_height", _facts.ScreenHeight.ToString(CultureInfo.InvariantCulture));
            if (_facts.SafeArea is { } safe && _facts.ScreenHeight > 0)
            {
                var top = (_facts.ScreenHeight - safe.YMax) / _facts.ScreenHeight;
                w.WriteString("bscreen_height", top.ToString("0.####", CultureInfo.InvariantCulture));
            }
        });
    }

    private void ApplyPref(string method, IReadOnlyList<KeyValuePair<string, string?>> map)
    {
        string? Get(string name) => map.FirstOrDefault(e => e.Key == name).Value;
        switch (method)
        {
            case "save":
                Prefs.Save();
                EngineLog.Info("playerprefs saved to " + Prefs.FilePath, Channel);
                return;
            case "deleteall":
                Prefs.DeleteAll();
                // The shell asks for no save after a deletion: it reaches the file at once, with
                // everything before it, so a killed game never gets deleted values back.
                Prefs.Save();
                return;
        }
        if (Get("key") is not { } name)
        {
            EngineLog.Warning($"playerprefs/{method} without a \"key\"; ignored.", Channel);
            return;
        }
        if (method == "deletekey")
        {
            Prefs.Delete(name);
            Prefs.Save();
        }
        else if (!Prefs.TrySet(method, name, Get("value"), out var problem))
            EngineLog.Warning($"playerprefs/{method} for '{name}' ignored: {problem}.", Channel);
    }

    /// <summary>"local": the region of the system culture; "timeZone": the offset from UTC in hours, as text.</summary>
    private void SendSysInfo() => _game.Send("sysInfo", w =>
    {
        w.WriteString("method", "sysInfo");
        w.WriteString("local", Region());
        w.WriteString("timeZone", TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalHours.ToString("0.##", CultureInfo.InvariantCulture));
    });

    private static string Region()
    {
        try
        {
            return new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            // The invariant culture (no LANG) names no region.
            return "";
        }
    }

    /// <summary>
    /// The permissions named by the method (or the map's "permission"), comma-separated, with their
    /// results, in one message once all are answered: a permission whose setting is "ask" is asked
    /// for in the window first, as a phone host asks before it reports.
    /// </summary>
    private void AnswerPermission(string method, IReadOnlyList<KeyValuePair<string, string?>> map)
    {
        var asked = map.FirstOrDefault(e => e.Key == "permission").Value ?? method;
        var names = asked.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var results = new int[names.Length];
        var left = names.Length;
        if (left == 0) SendPermissions(names, results);
        for (var i = 0; i < names.Length; i++)
        {
            var index = i;
            _permissions.Request(names[i], outcome =>
            {
                results[index] = outcome == PermissionOutcome.Granted ? PermissionAnswers.Granted : PermissionAnswers.Denied;
                if (--left == 0) SendPermissions(names, results);
            });
        }
    }

    private void SendPermissions(string[] names, int[] results) => _game.Send("permission", w =>
    {
        w.WriteStartArray("permission");
        foreach (var n in names) w.WriteStringValue(n);
        w.WriteEndArray();
        w.WriteStartArray("result");
        foreach (var r in results) w.WriteNumberValue(r);
        w.WriteEndArray();
    });

    // Written with the JSON writer rather than the reflection serializer: the first message would
    // otherwise pay for the serializer's converters and type metadata before the game starts.
    private static string Describe(IReadOnlyList<KeyValuePair<string, string?>> map)
    {
        if (map.Count == 0) return "";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            // The map's keys are unique (HostHashMap.put replaces in place).
            writer.WriteStartObject();
            foreach (var (key, value) in map)
            {
                if (value is null) writer.WriteNull(key);
                else writer.WriteString(key, value);
            }
            writer.WriteEndObject();
        }
        return " " + System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

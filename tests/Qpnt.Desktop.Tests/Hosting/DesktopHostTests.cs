/*
 * Drives a DesktopHost directly through Receive and checks what it sends back, stores, shows and
 * logs. The channel's callback collects sent messages in _sent, RecordingEntry collects text input
 * in _shown, and a dictionary stands in for the environment variables. Preferences go to a folder
 * of the test's own, so opening a second host or store on it shows what really reached the file.
 * Most answers are there when Receive returns; the relayed call has to be waited for.
 */
using System.Text.Json;
using Qpnt.Desktop.Hosting;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>The desktop host's answers, taken from its channel to the game; preferences in a real SQLite file.</summary>
public sealed class DesktopHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps one test's preferences out of
    /// another's.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly List<JsonElement> _sent = new();
    private readonly List<IReadOnlyList<KeyValuePair<string, string?>>> _shown = new();
    private readonly Dictionary<string, string> _environment = new();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private DesktopHost Host(string? gameDir = "/games/one") => new(
        new GameChannel("NativeBridge", json =>
        {
            // The lock is needed because a relayed call can answer on another thread while the
            // test looks at the list. Clone detaches the element from its document, so it can be
            // kept.
            lock (_sent) _sent.Add(JsonDocument.Parse(json).RootElement.Clone());
        }),
        HostPrefsStore.Open(_data),
        new HostFacts { GameDir = gameDir, ScreenWidth = 750, ScreenHeight = 1334, SafeArea = new(0, 0, 750, 1234) },
        new PermissionSettings(name => _environment.GetValueOrDefault(name)),
        new RecordingEntry(_shown));

    private static KeyValuePair<string, string?>[] Map(params (string Key, string? Value)[] entries) =>
        entries.Select(e => new KeyValuePair<string, string?>(e.Key, e.Value)).ToArray();

    private static void Pref(DesktopHost host, string method, params (string, string?)[] map) => host.Receive("playerprefs", method, Map(map));

    [Fact]
    public void The_start_message_gets_every_saved_preference_then_gameinit_with_the_game_folder()
    {
        // The first host is disposed before the second opens the same folder, so what the second
        // sends can only come from the saved file.
        using (var first = Host())
        {
            Pref(first, "setint", ("key", "playerprefs_key_music"), ("value", "1"));
            Pref(first, "setfloat", ("key", "playerprefs_key_volume"), ("value", "1"));
            Pref(first, "setstring", ("key", "playerprefs_key_name"), ("value", "Ann \"A\""));
            Pref(first, "setint", ("key", "playerprefs_key_gone"), ("value", "5"));
            Pref(first, "deletekey", ("key", "playerprefs_key_gone"));
            Pref(first, "save");
        }
        using var host = Host();
        host.Receive("native", "start", []);

        // Counts the first host's messages too, so this also shows that setting, deleting and
        // saving preferences send nothing back.
        Assert.Equal(2, _sent.Count);
        var init = _sent[0];
        Assert.Equal(("playerprefs", "init"), (init.GetProperty("key").GetString(), init.GetProperty("method").GetString()));
        // The raw text is compared because 1 and 1.0 are the same number but not the same token.
        Assert.Equal("1", init.GetProperty("playerprefs_key_music").GetRawText());
        // A float keeps its fraction, so the shell reads it back as a float, not an int.
        Assert.Equal("1.0", init.GetProperty("playerprefs_key_volume").GetRawText());
        Assert.Equal("Ann \"A\"", init.GetProperty("playerprefs_key_name").GetString());
        Assert.False(init.TryGetProperty("playerprefs_key_gone", out _));

        var gameinit = _sent[1];
        Assert.Equal(("gamemgr", "gameinit", "/games/one"),
            (gameinit.GetProperty("key").GetString(), gameinit.GetProperty("method").GetString(), gameinit.GetProperty("path").GetString()));
        Assert.Equal("1334", gameinit.GetProperty("screen_height").GetString());
        Assert.Equal("0.075", gameinit.GetProperty("bscreen_height").GetString());
    }

    [Fact]
    public void Changes_apply_in_order_and_reach_the_file_only_with_a_save()
    {
        // Traced: a is set and wiped by deleteall, b becomes 2 and then the string "two", and the
        // save writes that. c comes after the save, so the file holds one entry.
        using var host = Host();
        Pref(host, "setint", ("key", "a"), ("value", "1"));
        Pref(host, "deleteall");
        Pref(host, "setint", ("key", "b"), ("value", "2"));
        Pref(host, "setstring", ("key", "b"), ("value", "two"));
        Pref(host, "save");
        Pref(host, "setint", ("key", "c"), ("value", "3"));

        // What another reader of the file sees is what a killed process would leave behind.
        using var reader = HostPrefsStore.Open(_data);
        var saved = Assert.Single(reader.All);
        Assert.Equal(("b", HostPrefKind.String, "two"), (saved.Name, saved.Kind, saved.Text));
    }

    [Theory]
    [InlineData("setint", "abc")]
    [InlineData("setint", "4294967296")]
    [InlineData("setfloat", "NaN")]
    [InlineData("setfloat", null)]
    [InlineData("setbool", "1")]
    public void A_value_that_does_not_read_as_its_kind_changes_nothing(string method, string? value)
    {
        // 7 must survive each row: text that is no number, 4294967296 (2^32, which would wrap to 0
        // in 32 bits), NaN, a missing value, and a method that does not exist.
        using var host = Host();
        Pref(host, "setint", ("key", "k"), ("value", "7"));
        Pref(host, method, ("key", "k"), ("value", value));
        Pref(host, "save");
        using var reader = HostPrefsStore.Open(_data);
        Assert.Equal(7, Assert.Single(reader.All).Int);
    }

    [Fact]
    public void System_facts_permissions_and_text_input_are_answered()
    {
        // Set through VariableOf, so the test does not repeat how a permission's name is turned
        // into a variable's name.
        _environment[PermissionSettings.VariableOf("android.permission.CAMERA")] = "denied";
        using var host = Host(gameDir: null);
        host.Receive("sysInfo", "", []);
        // The method argument holds the permissions, separated by a comma.
        host.Receive("permission", "android.permission.RECORD_AUDIO,android.permission.CAMERA", []);
        host.Receive("da_input", "enableinput", Map(("text", "hi")));
        host.Receive("native", "start", []);

        var sys = _sent[0];
        Assert.Equal("sysInfo", sys.GetProperty("key").GetString());
        Assert.Equal(JsonValueKind.String, sys.GetProperty("local").ValueKind);
        // The value depends on the machine, so only its form is checked: a number written with a
        // point, whatever the local culture.
        Assert.True(double.TryParse(sys.GetProperty("timeZone").GetString(), System.Globalization.CultureInfo.InvariantCulture, out _));

        var permission = _sent[1];
        Assert.Equal(["android.permission.RECORD_AUDIO", "android.permission.CAMERA"],
            permission.GetProperty("permission").EnumerateArray().Select(e => e.GetString()));
        // Results keep the order of the request: 0 for the permission with no variable set, -1 for
        // the one set to "denied".
        Assert.Equal([0, -1], permission.GetProperty("result").EnumerateArray().Select(e => e.GetInt32()));

        Assert.Equal("hi", Assert.Single(_shown).Single().Value);
        // Without a game folder (--editor) the start gets the preferences but no gameinit.
        Assert.Equal("playerprefs", Assert.Single(_sent.Skip(2)).GetProperty("key").GetString());
    }

    private sealed class RecordingEntry(List<IReadOnlyList<KeyValuePair<string, string?>>> shown) : ITextEntry
    {
        public void Show(IReadOnlyList<KeyValuePair<string, string?>> map) => shown.Add(map);
    }

    [Fact]
    public void A_relayed_call_answers_with_an_error_when_no_gateway_listens_and_keeps_the_token_out_of_the_log()
    {
        // The waiting is done inside LoggedBy, so lines logged while the call fails are caught as
        // well.
        var lines = LoggedBy(() =>
        {
            using var host = Host();
            // Port 0 lets the system pick a free port. Once the listener has stopped, a connection
            // to that port should be refused.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop(); // nothing listens there any more
            host.Receive("grpc", "/scores.Scores/TopScores",
                Map(("ip", "127.0.0.1"), ("port", port.ToString()), ("msg", ""), ("x-auth-token", "secret-token-123")));

            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline)
            {
                // The break leaves the while loop and releases the lock; sleeping outside it lets
                // the answering thread add its message.
                lock (_sent) if (_sent.Count > 0) break;
                Thread.Sleep(10);
            }
            JsonElement answer;
            // If the deadline passes without an answer the list is empty and Single fails here.
            lock (_sent) answer = Assert.Single(_sent);
            Assert.Equal("grpc", answer.GetProperty("key").GetString());
            Assert.True(answer.TryGetProperty("error", out _), answer.GetRawText());
        });
        Assert.DoesNotContain(lines, l => l.Contains("secret-token-123"));
    }

    /// <summary>The line a received message logs: its map as a JSON object, escaped as the serializer escapes.</summary>
    [Fact]
    public void A_received_message_is_logged_with_its_map_as_json()
    {
        var lines = LoggedBy(() =>
        {
            using var host = Host();
            Pref(host, "setstring", ("key", "name"), ("value", "Ann \"<A>\" 游"), ("none", null));
        });
        // The entries stand in the order they were sent, since the comparison is on text. The
        // serializer's default escaping covers the quotes, the angle brackets and the non-ASCII
        // character, and the missing value must appear as null.
        var map = new Dictionary<string, string?> { ["key"] = "name", ["value"] = "Ann \"<A>\" 游", ["none"] = null };
        Assert.Contains("received playerprefs/setstring " + JsonSerializer.Serialize(map), lines);
    }

    /// <summary>The engine log's messages while <paramref name="act"/> runs.</summary>
    private static List<string> LoggedBy(Action act)
    {
        var lines = new List<string>();
        void OnLog(Qpnt.Engine.LogEntry e)
        {
            lock (lines) lines.Add(e.Message);
        }
        // The event is static, so lines from tests running at the same time can land in the list
        // too. Callers should look for a certain line and not count them.
        Qpnt.Engine.EngineLog.MessageLogged += OnLog;
        try
        {
            act();
        }
        finally
        {
            // Unhooked even when the action throws, or the handler would go on collecting for the
            // rest of the test process.
            Qpnt.Engine.EngineLog.MessageLogged -= OnLog;
        }
        // Copied under the lock, because a handler already called on another thread may still be
        // adding its line.
        lock (lines) return [.. lines];
    }
}

using System.Text.Json;
using Qpnt.Engine;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// A host that is another program: every message of the shell leaves as one JSON line on
/// standard output, and every line that program writes to standard input reaches the shell as a
/// host message. The format is in docs/host-protocol.md. The engine log goes to standard error
/// for the run, so standard output carries nothing but messages.
/// </summary>
internal sealed class StdioHost : IShellHost
{
    private readonly TextWriter _output;
    private readonly TextReader _input;
    private readonly GameChannel _game;
    private readonly Action _inputClosed;
    private readonly Thread _reader;
    private readonly long _lineLimit;
    // Game threads send directly: one line is written and flushed whole before the next begins.
    private readonly Lock _writing = new();

    // inputClosed runs on the main thread once standard input ends. A line longer than
    // lineLimitBytes is skipped (InputLimits.HostLineBytes, docs/host-protocol.md).
    public StdioHost(TextWriter output, TextReader input, GameChannel game, Action inputClosed, long lineLimitBytes = 0)
    {
        _lineLimit = lineLimitBytes > 0 ? lineLimitBytes : InputLimits.Defaults.HostLineBytes;
        _output = output;
        _input = input;
        _game = game;
        _inputClosed = inputClosed;
        _reader = new Thread(ReadLines) { IsBackground = true, Name = "qpnt stdio host" };
    }

    /// <summary>Starts reading standard input; lines read before the first frame wait in the engine's queue.</summary>
    public void Start() => _reader.Start();

    public void Receive(string key, string method, IReadOnlyList<KeyValuePair<string, string?>> map)
    {
        var line = GameChannel.Json(key, w =>
        {
            w.WriteString("method", method);
            w.WriteStartObject("map");
            foreach (var (k, v) in map) w.WriteString(k, v);
            w.WriteEndObject();
        });
        lock (_writing)
        {
            _output.Write(line);
            _output.Write('\n');
            _output.Flush();
        }
    }

    /// <summary>Tells the other program the game cannot start: {"key":"qpnt","method":"gamefailed","map":{"error":…,"log":…}}.</summary>
    public void ReportStartFailure(string cause, string logPath) =>
        Receive("qpnt", "gamefailed", [new("error", cause), new("log", logPath)]);

    public void Dispose()
    {
        // The reader is a background thread blocked in ReadLine: it ends with the process.
    }

    private void ReadLines()
    {
        try
        {
            var lines = new HostLineReader(_input, _lineLimit);
            for (var number = 1; lines.ReadLine(out var dropped) is { } line; number++)
            {
                if (dropped > 0)
                {
                    EngineLog.Error($"standard input line {number} is {dropped} bytes, over the limit of {_lineLimit}; it was skipped{DroppedKey(line)}.", DesktopHost.Channel);
                    // A relayed call's answer that was dropped still fails its caller, so the
                    // answers after it reach their own callers.
                    var key = Member(line, "key");
                    if (key is not null && key.Equals("grpc", StringComparison.OrdinalIgnoreCase) && Member(line, "method") is { } method)
                        _game.Send(GameChannel.Json("grpc", w =>
                        {
                            w.WriteString("method", method);
                            w.WriteString("error", "the answer was over the line limit");
                        }));
                    // A lost preferences init: the shell's copy is not the host's, so no save may overwrite it.
                    else if (key is not null && key.Equals("playerprefs", StringComparison.OrdinalIgnoreCase) && Member(line, "method") == "init")
                        _game.Send(GameChannel.Json("playerprefs", w => w.WriteString("method", "initlost")));
                    continue;
                }
                if (line.Length == 0 || string.IsNullOrWhiteSpace(line)) continue;
                // The other program's mistakes are its own: one line naming the line, not the shell's stack.
                if (Refusal(line) is { } refusal)
                {
                    EngineLog.Error($"standard input line {number} is no host message: {Printable(refusal)}", DesktopHost.Channel);
                    continue;
                }
                if (PauseOf(line) is { } paused)
                {
                    MainThread.Post(() => EngineRuntime.Current.SetPaused(paused));
                    continue;
                }
                _game.Send(line);
            }
        }
        catch (IOException e)
        {
            EngineLog.Warning("standard input failed: " + e.Message, DesktopHost.Channel);
        }
        EngineLog.Info("standard input closed: the run ends.", DesktopHost.Channel);
        MainThread.Post(_inputClosed);
    }

    /// <summary>The key and method a dropped line's head names, as far as they can be told, for its log line.</summary>
    private static string DroppedKey(string head)
    {
        var key = Member(head, "key");
        var method = Member(head, "method");
        return key is null ? "" : $" (key \"{Printable(key)}\"" + (method is null ? ")" : $", method \"{Printable(method)}\")");
    }

    private static string? Member(string head, string name)
    {
        var at = head.IndexOf($"\"{name}\"", StringComparison.Ordinal);
        if (at < 0) return null;
        var open = head.IndexOf('"', head.IndexOf(':', at + name.Length + 2) + 1);
        if (open < 0 || head.IndexOf(':', at) < 0) return null;
        var close = head.IndexOf('"', open + 1);
        return close < 0 ? null : head[(open + 1)..close];
    }

    /// <summary>Text from the other program as it may go into the log: control characters and undecodable bytes written as escapes.</summary>
    internal static string Printable(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
            if (char.IsControl(c) || c == '\uFFFD') sb.Append($"\\u{(int)c:X4}");
            else sb.Append(c);
        return sb.ToString();
    }
    /// <summary>
    /// The host's own application state, as a phone's system reports it: {"key":"application",
    /// "method":"pause"} when the host goes to the background, "resume" when it is back; null for
    /// every other message.
    /// </summary>
    internal static bool? PauseOf(string line)
    {
        using var document = JsonDocument.Parse(line);
        var root = document.RootElement;
        if (!root.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String
            || !key.GetString()!.Equals(ApplicationKey, StringComparison.OrdinalIgnoreCase)) return null;
        var method = root.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
        return method switch
        {
            "pause" => true,
            "resume" => false,
            _ => null,
        };
    }

    /// <summary>The key of the host's pause and resume messages, which the stdio host takes itself.</summary>
    public const string ApplicationKey = "application";

    /// <summary>Why <paramref name="line"/> is no JSON object with a "key", or null when it is one.</summary>
    internal static string? Refusal(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
            return root.TryGetProperty("key", out _) ? null : "it has no member \"key\"";
        }
        catch (JsonException e)
        {
            return "not JSON (" + e.Message.Split(" LineNumber:")[0].TrimEnd() + ")";
        }
    }
}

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

    // inputClosed runs on the main thread once standard input ends.
    public StdioHost(TextWriter output, TextReader input, GameChannel game, Action inputClosed)
    {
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
        _output.Write(line + "\n");
        _output.Flush();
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
            for (var number = 1; _input.ReadLine() is { } line; number++)
            {
                if (line.Length == 0 || string.IsNullOrWhiteSpace(line)) continue;
                // The other program's mistakes are its own: one line naming the line, not the shell's stack.
                if (Refusal(line) is { } refusal)
                {
                    EngineLog.Error($"standard input line {number} is no host message: {refusal}", DesktopHost.Channel);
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

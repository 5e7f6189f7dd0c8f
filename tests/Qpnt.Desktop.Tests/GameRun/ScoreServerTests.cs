using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;

namespace Qpnt.Desktop.Tests.GameRun;

/// <summary>
/// The sample game asks the sample score server (samples/GameServer, a real child process) for
/// the best scores through the RPC queue, and says so when the server is not there.
/// </summary>
public sealed class ScoreServerTests : IDisposable
{
    private const string Setting = "QPNT_SCORE_SERVER";

    private readonly SampleGameFolder _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Without_a_server_the_menu_says_the_scores_are_offline()
    {
        using var qpnt = StartGame("http://127.0.0.1:" + UnusedPort());
        qpnt.WaitForOutput(l => l.Contains("[game] menu shown", StringComparison.Ordinal));
        qpnt.WaitForOutput(l => l.Contains("[game] Scores offline", StringComparison.Ordinal));
        Assert.DoesNotContain(qpnt.Output, l => l.Contains("[game] Top:", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_seeded_server_the_menu_shows_its_three_best_scores_highest_first()
    {
        using var server = new ScoreServer();
        foreach (var (player, score) in new[] { ("ann", 7), ("bob", 12), ("cy", 3), ("dee", 9) })
            server.Submit(player, score);

        using var qpnt = StartGame(server.Address, server.WebAddress);
        var line = qpnt.WaitForOutput(l => l.Contains("[game] Top:", StringComparison.Ordinal) || l.Contains("[game] Scores offline", StringComparison.Ordinal));
        Assert.EndsWith("[game] Top: bob 12, dee 9, ann 7", line.TrimEnd());
    }

    private GameProcess StartGame(string server, string? web = null) =>
        new(RepoPath("src", "Qpnt.Desktop"), "qpnt.dll", web is null ? new() { [Setting] = server } : new() { [Setting] = server, ["QPNT_WEB_SERVER"] = web },
            "run", _game.GameDir, "--headless", "--data", _game.DataDir);

    // samples/HotFixProject/bin/<configuration>/net10.0 names the configuration and, four levels up, the repository.
    private static string RepoPath(params string[] project)
    {
        var sampleBin = Path.GetDirectoryName(typeof(ScoreServerTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SampleGamePath").Value)!;
        var configuration = Path.GetFileName(Path.GetDirectoryName(sampleBin))!;
        return Path.GetFullPath(Path.Combine([sampleBin, "..", "..", "..", "..", "..", .. project, "bin", configuration, "net10.0"]));
    }

    private static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The built sample server on a free loopback port, seeded with its own SubmitScore call.</summary>
    private sealed class ScoreServer : IDisposable
    {
        private const string Ready = "qpnt game server: gRPC on ";
        private const string WebReady = "qpnt game server: HTTP on ";

        // The test has no generated client: the request is written field by field as scores.proto numbers them.
        private static readonly Method<byte[], byte[]> SubmitScore = new(MethodType.Unary, "qpnt.scores.Scores", "SubmitScore",
            Marshallers.Create(b => b, b => b), Marshallers.Create(b => b, b => b));

        private readonly GameProcess _process;
        private readonly GrpcChannel _channel;

        public ScoreServer()
        {
            _process = new GameProcess(RepoPath("samples", "GameServer"), "qpnt-game-server.dll", new(), "0");
            var line = _process.WaitForOutput(l => l.Contains(Ready, StringComparison.Ordinal));
            Address = line[(line.IndexOf(Ready, StringComparison.Ordinal) + Ready.Length)..].Split(' ')[0];
            var web = _process.WaitForOutput(l => l.Contains(WebReady, StringComparison.Ordinal));
            WebAddress = web[(web.IndexOf(WebReady, StringComparison.Ordinal) + WebReady.Length)..].Split(' ')[0];
            _channel = GrpcChannel.ForAddress(Address);
        }

        public string Address { get; }

        /// <summary>The server's HTTP side (tip, picture, ghosts), which the game reaches once the scores answered.</summary>
        public string WebAddress { get; }

        public void Submit(string player, int score)
        {
            using var body = new MemoryStream();
            var output = new CodedOutputStream(body);
            output.WriteTag(1, WireFormat.WireType.LengthDelimited);
            output.WriteString(player);
            output.WriteTag(2, WireFormat.WireType.Varint);
            output.WriteInt32(score);
            output.Flush();
            _channel.CreateCallInvoker().BlockingUnaryCall(SubmitScore, null, new CallOptions(deadline: DateTime.UtcNow.AddMinutes(1)), body.ToArray());
        }

        public void Dispose()
        {
            _channel.Dispose();
            _process.Dispose();
        }
    }

    /// <summary>
    /// A child `dotnet` process whose output lines a test waits for. qpnt runs from its own build
    /// folder: the copy next to the tests lacks the logging assembly Grpc.Net.Client needs, which
    /// the tests get from the ASP.NET Core framework instead.
    /// </summary>
    private sealed class GameProcess : IDisposable
    {
        private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

        private readonly Process _process;
        private readonly List<string> _lines = new();

        public GameProcess(string folder, string dll, Dictionary<string, string> environment, params string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
            info.ArgumentList.Add(Path.Combine(folder, dll));
            foreach (var a in args) info.ArgumentList.Add(a);
            foreach (var (k, v) in environment) info.Environment[k] = v;
            _process = new Process { StartInfo = info };
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public IReadOnlyList<string> Output
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        /// <summary>The first line that matches, waiting for it; the limit only guards against a hang.</summary>
        public string WaitForOutput(Func<string, bool> match)
        {
            var clock = Stopwatch.StartNew();
            lock (_lines)
            {
                while (true)
                {
                    var found = _lines.FirstOrDefault(match);
                    if (found is not null) return found;
                    if (_process.HasExited && clock.Elapsed > TimeSpan.FromSeconds(2) || clock.Elapsed > Limit)
                        throw new TimeoutException("The expected line never came.\n" + string.Join('\n', _lines));
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
                }
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }

        private void Add(string? line)
        {
            if (line is null) return;
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }
    }
}

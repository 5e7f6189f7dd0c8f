using System.Net;
using System.Net.Sockets;
using Qpnt.Desktop.Tests.Sample;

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
        using var server = new SampleServer();
        foreach (var (player, score) in new[] { ("ann", 7), ("bob", 12), ("cy", 3), ("dee", 9) })
            server.Submit(player, score);

        using var qpnt = StartGame(server.GrpcAddress, server.WebAddress);
        var line = qpnt.WaitForOutput(l => l.Contains("[game] Top:", StringComparison.Ordinal) || l.Contains("[game] Scores offline", StringComparison.Ordinal));
        Assert.EndsWith("[game] Top: bob 12, dee 9, ann 7", line.TrimEnd());
    }

    // qpnt runs from its own build folder: the copy next to the tests lacks the logging assembly
    // Grpc.Net.Client needs, which the tests get from the ASP.NET Core framework instead.
    private ChildProcess StartGame(string server, string? web = null)
    {
        var settings = new Dictionary<string, string> { [Setting] = server };
        if (web is not null) settings["QPNT_WEB_SERVER"] = web;
        return new(Path.Combine(SampleGameFolder.BuildFolder("src", "Qpnt.Desktop"), "qpnt.dll"), settings, "run", _game.GameDir, "--headless", "--data", _game.DataDir);
    }

    private static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Qpnt.Engine;
using Qpnt.Samples.GameServer;

namespace HotFixProject;

/// <summary>
/// The sample game server's scores, reached through the shell's RPC queue: the producers make
/// one blocking call each on the worker thread, the answers come back on the main thread.
/// </summary>
internal static class Scores
{
    /// <summary>The environment setting that points the game at another score server.</summary>
    public const string ServerSetting = "QPNT_SCORE_SERVER";

    public const string DefaultServer = "http://127.0.0.1:50051";

    public const string Offline = "Scores offline";

    private const int Shown = 3;

    // A server that is not running must not hold the queue up for long.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(2);

    private static bool _started;
    private static GrpcChannel? _channel;

    public static string Server =>
        Environment.GetEnvironmentVariable(ServerSetting) is { Length: > 0 } s ? s : DefaultServer;

    /// <summary>Asks for the best scores; <paramref name="show"/> gets "Top: a, b, c" or <see cref="Offline"/>.</summary>
    public static void Top(Action<string> show)
    {
        Start();
        GrpcClient.Add(() => Call(c => c.TopScores(new TopScoresRequest { Count = Shown }, deadline: DateTime.UtcNow + Deadline)),
            reply => show(reply is TopScoresReply top
                ? "Top: " + (top.Scores.Count == 0 ? "none yet" : string.Join(", ", top.Scores.Select(e => $"{e.Player} {e.Score}")))
                : Offline));
    }

    /// <summary>Records a finished round's score, then shows the best scores again.</summary>
    public static void Submit(int score, Action<string> show)
    {
        Start();
        GrpcClient.Add(() => Call(c => c.SubmitScore(new SubmitScoreRequest { Player = "player", Score = score }, deadline: DateTime.UtcNow + Deadline)),
            reply => Loger.Debug(reply is SubmitScoreReply r ? $"[game] score {score} ranked {r.Rank}" : "[game] score not submitted: " + Offline));
        Top(show);
    }

    // A producer that throws is dropped without a callback; a failed call answers null instead.
    private static IMessage Call(Func<Qpnt.Samples.GameServer.Scores.ScoresClient, IMessage> call)
    {
        try
        {
            _channel ??= GrpcChannel.ForAddress(Server);
            return call(new Qpnt.Samples.GameServer.Scores.ScoresClient(_channel));
        }
        catch (RpcException e)
        {
            Loger.Debug($"[game] score server {Server}: {e.Status.StatusCode}");
            // The queue hands a null reply to the callback as it is: that is the "offline" answer.
            return null!;
        }
    }

    private static void Start()
    {
        if (_started) return;
        _started = true;
        GrpcClient.Init();
    }
}

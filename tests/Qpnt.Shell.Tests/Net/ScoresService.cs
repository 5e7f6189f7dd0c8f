using System.Collections.Concurrent;
using Grpc.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Qpnt.Samples.GameServer;

namespace Qpnt.Shell.Tests.Net;

/// <summary>A gRPC score service that refuses a call without the expected sign-in token and records the headers it received.</summary>
public sealed class CheckingScores : Scores.ScoresBase
{
    public static string ExpectedToken = "";

    public static readonly ConcurrentQueue<Dictionary<string, string>> Headers = new();

    public static LoopbackServer Start(bool tls = false, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null) => LoopbackServer.Start(
        app => app.MapGrpcService<CheckingScores>(), tls, http2Only: true, services: s => s.AddGrpc(), certificate: certificate);

    /// <summary>The player "wait N" is answered after N ms; the player "refuse" is refused at once.</summary>
    public override async Task<SubmitScoreReply> SubmitScore(SubmitScoreRequest request, ServerCallContext context)
    {
        var seen = context.RequestHeaders.Where(h => !h.IsBinary).ToDictionary(h => h.Key, h => h.Value);
        Headers.Enqueue(seen);
        if (seen.GetValueOrDefault("x-auth-token") != ExpectedToken)
            throw new RpcException(new Status(StatusCode.Unauthenticated, "sign-in token refused"));
        if (request.Player == "refuse") throw new RpcException(new Status(StatusCode.InvalidArgument, "refused at once"));
        if (request.Player.StartsWith("wait ", StringComparison.Ordinal)) await Task.Delay(int.Parse(request.Player[5..]));
        return new SubmitScoreReply { Rank = request.Score / 10 };
    }
}

using Grpc.Core;

namespace Qpnt.Samples.GameServer;

/// <summary>Submit score / top scores. The player's name is required; a count above 100 is refused.</summary>
public sealed class ScoresService(ScoreBoard board) : Scores.ScoresBase
{
    public override Task<SubmitScoreReply> SubmitScore(SubmitScoreRequest request, ServerCallContext context)
    {
        if (string.IsNullOrWhiteSpace(request.Player))
            throw new RpcException(new Status(StatusCode.InvalidArgument, "A score needs the player's name."));
        var rank = board.Submit(request.Player.Trim(), request.Score);
        // The device name is the player's own ("Wohnzimmer-PC 客厅"): shown as the game sent it.
        if (RelayHeaders.Get(context.RequestHeaders, "did") is { Length: > 0 } device)
            Console.WriteLine($"qpnt game server: score {request.Score} of {request.Player.Trim()} from the device \"{device}\", rank {rank}.");
        return Task.FromResult(new SubmitScoreReply { Rank = rank });
    }

    public override Task<TopScoresReply> TopScores(TopScoresRequest request, ServerCallContext context)
    {
        if (request.Count is < 0 or > 100)
            throw new RpcException(new Status(StatusCode.InvalidArgument, $"count {request.Count} is outside 0 to 100."));
        var reply = new TopScoresReply();
        reply.Scores.AddRange(board.Top(request.Count == 0 ? 10 : request.Count));
        return Task.FromResult(reply);
    }
}

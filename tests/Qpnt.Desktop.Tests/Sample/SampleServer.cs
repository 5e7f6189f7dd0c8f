using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Qpnt.Desktop.Tests.GameRun;

namespace Qpnt.Desktop.Tests.Sample;

/// <summary>
/// The built sample server (samples/GameServer) as a child process on free loopback ports, with
/// its score service read through its own gRPC call.
/// </summary>
internal sealed class SampleServer : IDisposable
{
    private const string GrpcLine = "qpnt game server: gRPC on ";
    private const string WebLine = "qpnt game server: HTTP on ";

    // The test has no generated client: messages are written and read field by field as scores.proto numbers them.
    private static readonly Method<byte[], byte[]> TopScores = new(MethodType.Unary, "qpnt.scores.Scores", "TopScores",
        Marshallers.Create(b => b, b => b), Marshallers.Create(b => b, b => b));

    private static readonly Method<byte[], byte[]> SubmitScore = new(MethodType.Unary, "qpnt.scores.Scores", "SubmitScore",
        Marshallers.Create(b => b, b => b), Marshallers.Create(b => b, b => b));

    private readonly ChildProcess _process;
    private readonly GrpcChannel _channel;

    public SampleServer()
    {
        _process = new ChildProcess(Path.Combine(SampleGameFolder.BuildFolder("samples", "GameServer"), "qpnt-game-server.dll"), null, "0");
        GrpcAddress = AddressAfter(GrpcLine);
        WebAddress = AddressAfter(WebLine);
        _channel = GrpcChannel.ForAddress(GrpcAddress);
    }

    public string GrpcAddress { get; }

    public string WebAddress { get; }

    /// <summary>The first line of the server's standard output that matches, waiting for it.</summary>
    public string WaitForOutput(Func<string, bool> match) => _process.WaitForOutput(match);

    /// <summary>Seeds the board through the server's own SubmitScore call.</summary>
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

    /// <summary>The server's best scores, highest first, as (player, score).</summary>
    public IReadOnlyList<(string Player, int Score)> Top(int count)
    {
        using var body = new MemoryStream();
        var output = new CodedOutputStream(body);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(count);
        output.Flush();
        var reply = _channel.CreateCallInvoker().BlockingUnaryCall(TopScores, null, new CallOptions(deadline: DateTime.UtcNow.AddMinutes(1)), body.ToArray());
        var scores = new List<(string, int)>();
        var input = new CodedInputStream(reply);
        while (!input.IsAtEnd)
        {
            if (input.ReadTag() != WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited))
            {
                input.SkipLastField();
                continue;
            }
            var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
            string player = "";
            var score = 0;
            while (!entry.IsAtEnd)
                switch (WireFormat.GetTagFieldNumber(entry.ReadTag()))
                {
                    case 1: player = entry.ReadString(); break;
                    case 2: score = entry.ReadInt32(); break;
                    default: entry.SkipLastField(); break;
                }
            scores.Add((player, score));
        }
        return scores;
    }

    public void Dispose()
    {
        _channel.Dispose();
        _process.Dispose();
    }

    /// <summary>The address its start-up line names.</summary>
    private string AddressAfter(string prefix)
    {
        var line = _process.WaitForOutput(l => l.Contains(prefix, StringComparison.Ordinal));
        return line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].Split(' ')[0];
    }
}

using System.Diagnostics;
using System.Reflection;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;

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

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly GrpcChannel _channel;

    public SampleServer()
    {
        var folder = ServerFolder();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        info.ArgumentList.Add(Path.Combine(folder, "qpnt-game-server.dll"));
        info.ArgumentList.Add("0");
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        GrpcAddress = AddressAfter(GrpcLine);
        WebAddress = AddressAfter(WebLine);
        _channel = GrpcChannel.ForAddress(GrpcAddress);
    }

    public string GrpcAddress { get; }

    public string WebAddress { get; }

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
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }

    // samples/HotFixProject/bin/<configuration>/net10.0 names the configuration and, four levels up, the repository.
    private static string ServerFolder()
    {
        var sampleBin = Path.GetDirectoryName(typeof(SampleServer).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SampleGamePath").Value)!;
        var configuration = Path.GetFileName(Path.GetDirectoryName(sampleBin))!;
        return Path.GetFullPath(Path.Combine(sampleBin, "..", "..", "..", "..", "GameServer", "bin", configuration, "net10.0"));
    }

    /// <summary>The address its start-up line names; the limit only guards against a hang.</summary>
    private string AddressAfter(string prefix)
    {
        var clock = Stopwatch.StartNew();
        lock (_lines)
        {
            while (true)
            {
                if (_lines.FirstOrDefault(l => l.Contains(prefix, StringComparison.Ordinal)) is { } line)
                    return line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].Split(' ')[0];
                if (_process.HasExited && clock.Elapsed > TimeSpan.FromSeconds(2) || clock.Elapsed > TimeSpan.FromMinutes(1))
                    throw new TimeoutException("The game server did not start:\n" + string.Join('\n', _lines));
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
            }
        }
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

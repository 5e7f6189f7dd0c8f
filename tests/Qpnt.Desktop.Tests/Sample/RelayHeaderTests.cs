/*
 * Submits one score through GrpcRelay to a running SampleServer and checks the line the server
 * prints, so the device name is judged where it arrives.
 */
using Google.Protobuf;
using Qpnt.Desktop.Hosting;

namespace Qpnt.Desktop.Tests.Sample;

/// <summary>A device name beyond ASCII crosses the desktop host's relay and reaches the sample server intact.</summary>
public sealed class RelayHeaderTests
{
    [Fact]
    public async Task The_sample_server_reads_a_non_ASCII_device_name_back_as_the_game_sent_it()
    {
        using var server = new SampleServer();
        using var relay = new GrpcRelay(allowPlainTextOnLoopback: true);
        var port = new Uri(server.GrpcAddress).Port.ToString();
        using var body = new MemoryStream();
        // The request is written by hand: field 1 is the player, field 2 the score.
        // CodedOutputStream buffers, so Flush must come before the body is read.
        var request = new CodedOutputStream(body);
        request.WriteTag(1, WireFormat.WireType.LengthDelimited);
        request.WriteString("ana");
        request.WriteTag(2, WireFormat.WireType.Varint);
        request.WriteInt32(420);
        request.Flush();
        var map = new Dictionary<string, string?>
        {
            ["did"] = "Wohnzimmer-PC 客厅 100%",
            ["lang"] = "Deutsch",
            ["ip"] = "127.0.0.1",
            ["port"] = port,
            ["msg"] = Convert.ToBase64String(body.ToArray()),
        }.ToList();

        var answer = await relay.CallAsync("/qpnt.scores.Scores/SubmitScore", map);

        Assert.Contains("\"msg\"", answer);
        var line = server.WaitForOutput(l => l.Contains("score 420 of ana", StringComparison.Ordinal));
        // The space, the Chinese characters and the percent sign would each show an escape left
        // undone or undone twice.
        Assert.EndsWith("from the device \"Wohnzimmer-PC 客厅 100%\", rank 1.", line);
    }
}

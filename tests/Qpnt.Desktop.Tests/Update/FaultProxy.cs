using System.Net;
using System.Runtime.CompilerServices;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Qpnt.Desktop.Tests.Update;

/// <summary>
/// A loopback TCP proxy between a device and a server that makes a network of the test's choice:
/// a delay on every chunk each way, a bandwidth limit on answers, connections cut after some
/// bytes of answer, and requests answered with an HTTP error instead of being passed on. Each
/// fault applies to the next request for a bundle, one each. It records the request heads it passes.
/// </summary>
internal sealed partial class FaultProxy : IDisposable
{
    private readonly TcpListener _listener;
    private readonly IPEndPoint _upstream;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = new();
    private readonly Queue<string> _answers = new();
    private readonly Queue<long> _cuts = new();

    public FaultProxy(int upstreamPort)
    {
        _upstream = new IPEndPoint(IPAddress.Loopback, upstreamPort);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _ = AcceptAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Added to every chunk passed, each way: twice this is the round trip.</summary>
    public TimeSpan OneWayDelay { get; set; }

    /// <summary>Answer bytes per second on each connection; 0 for no limit.</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>The next <paramref name="count"/> requests for a bundle get this status (with Retry-After when given), and their connection closes.</summary>
    public void Answer(int status, int count = 1, int? retryAfterSeconds = null)
    {
        var head = $"HTTP/1.1 {status} {(status == 429 ? "Too Many Requests" : "Service Unavailable")}\r\n"
            + (retryAfterSeconds is { } s ? $"Retry-After: {s}\r\n" : "") + "Content-Length: 0\r\nConnection: close\r\n\r\n";
        lock (_answers)
            for (var i = 0; i < count; i++) _answers.Enqueue(head);
    }

    /// <summary>The answers to the next <paramref name="count"/> requests for a bundle are cut after <paramref name="bytes"/> bytes.</summary>
    public void CutAfter(long bytes, int count = 1)
    {
        lock (_cuts)
            for (var i = 0; i < count; i++) _cuts.Enqueue(bytes);
    }

    /// <summary>The request heads passed on or answered, in the order they came.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_requests) return _requests.ToArray();
        }
    }

    /// <summary>The byte offsets asked for with a Range header.</summary>
    public IReadOnlyList<long> Ranges => Requests.Select(r => RangePattern().Match(r)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value)).ToList();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    // One connection: requests pass one at a time (no pipelining), so a fault decided when a
    // request passes applies to its answer.
    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        using (var ended = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            var budget = new StrongBox<long>(long.MaxValue);
            try
            {
                await server.ConnectAsync(_upstream, ended.Token);
                var down = client.GetStream();
                var up = server.GetStream();
                var requests = RequestsAsync(down, up, budget, ended.Token);
                var answers = AnswersAsync(up, down, budget, ended.Token);
                await Task.WhenAny(requests, answers);
                ended.Cancel();
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task RequestsAsync(NetworkStream down, NetworkStream up, StrongBox<long> budget, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await down.ReadAsync(buffer, token);
                if (n == 0) return;
                var text = Encoding.ASCII.GetString(buffer, 0, n);
                if (text.StartsWith("GET ", StringComparison.Ordinal))
                {
                    Record(text);
                    // Faults hit bundles only: the version file passes, so a run gets as far as its downloads.
                    var bundle = BundlePattern().IsMatch(text);
                    string? answer = null;
                    if (bundle) lock (_answers) answer = _answers.Count > 0 ? _answers.Dequeue() : null;
                    if (answer is not null)
                    {
                        await Task.Delay(OneWayDelay * 2, token);
                        await down.WriteAsync(Encoding.ASCII.GetBytes(answer), token);
                        return;
                    }
                    if (bundle) lock (_cuts) Interlocked.Exchange(ref budget.Value, _cuts.Count > 0 ? _cuts.Dequeue() : long.MaxValue);
                }
                if (OneWayDelay > TimeSpan.Zero) await Task.Delay(OneWayDelay, token);
                await up.WriteAsync(buffer.AsMemory(0, n), token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task AnswersAsync(NetworkStream up, NetworkStream down, StrongBox<long> budget, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var left = Interlocked.Read(ref budget.Value);
                if (left <= 0) return;
                var n = await up.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), token);
                if (n == 0) return;
                if (OneWayDelay > TimeSpan.Zero) await Task.Delay(OneWayDelay, token);
                if (BytesPerSecond > 0) await Task.Delay(TimeSpan.FromSeconds((double)n / BytesPerSecond), token);
                await down.WriteAsync(buffer.AsMemory(0, n), token);
                Interlocked.Add(ref budget.Value, -n);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Forgets the faults not yet used.</summary>
    public void Heal()
    {
        lock (_answers) _answers.Clear();
        lock (_cuts) _cuts.Clear();
    }

    private void Record(string text)
    {
        // Only the request heads (a GET line and its headers) are kept.
        if (!text.StartsWith("GET ", StringComparison.Ordinal)) return;
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        lock (_requests) _requests.Add(end < 0 ? text : text[..end]);
    }

    [GeneratedRegex(@"\r\nRange: bytes=(\d+)-", RegexOptions.IgnoreCase)]
    private static partial Regex RangePattern();

    [GeneratedRegex(@"^GET \S+\.ab[? ]")]
    private static partial Regex BundlePattern();
}

/*
 * Times two clients fetching one fixed body from an in-process HttpListener. Setup starts the
 * accept loop, which runs in the background until Cleanup, and builds the single request object
 * that the shell benchmark reuses. That benchmark and the request's callback share the _answered
 * flag: the callback raises it while frames are being stepped, and the benchmark ends once it sees
 * it.
 */
using HttpReq = Util_Http.HttpReq;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using daFramework;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// A 1 MB HTTP GET through <see cref="Util_Http"/> (the answer reaches its callback on the main
/// thread through the scheduler, frames stepped until it does) against its floor: the same GET
/// with a plain <see cref="HttpClient"/> on the same loopback server.
/// </summary>
[MemoryDiagnoser]
public class NetBenchmarks
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; the cast keeps the low eight bits, so 0 to 255 repeats
    /// 4,096 times.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 1 << 20).Select(i => (byte)i).ToArray();

    private EngineRuntime? _engine;
    private HttpListener? _server;
    private CancellationTokenSource? _stop;
    private HttpClient? _plain;
    private string _url = "";
    private HttpReq _req = new();
    private bool _answered;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _engine = new EngineRuntime(new HeadlessPlatform());
        new SceneObject("da_update").AddComponent<da_update>();
        // Binding to port 0 makes the system pick a free port; the probe is stopped before
        // HttpListener, whose prefix needs a concrete number, takes that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _url = $"http://127.0.0.1:{port}/mb/";
        _server = new HttpListener();
        _server.Prefixes.Add(_url);
        _server.Start();
        _stop = new CancellationTokenSource();
        _ = Serve(_server, _stop.Token);
        _plain = new HttpClient();
        // Only an answer of the full body length counts; a null response or null data compares as
        // false.
        _req = new HttpReq { url = _url, callback = r => _answered = r?.data?.Length == Body.Length };
    }

    private static async Task Serve(HttpListener server, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await server.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            // Answering on the pool lets the loop go straight back to accepting.
            _ = Task.Run(async () =>
            {
                context.Response.ContentLength64 = Body.Length;
                await context.Response.OutputStream.WriteAsync(Body);
                context.Response.Close();
            });
        }
    }

    [Benchmark(Baseline = true)]
    public async Task<int> PlainHttpClient() => (await _plain!.GetByteArrayAsync(_url)).Length;

    [Benchmark]
    public bool UtilHttpGet()
    {
        // Cleared before the call, since a true left from the previous invocation would end the
        // wait at once.
        _answered = false;
        Util_Http.GetCall(_req);
        while (!_answered) _engine!.RunFrame();
        return _answered;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cancel comes before Stop so the filter in Serve recognises the resulting exception as
        // shutdown.
        _stop?.Cancel();
        _server?.Stop();
        _plain?.Dispose();
        _engine?.Dispose();
    }
}

using System.Collections.Concurrent;

namespace Qpnt.Engine;

// GETs sent before anyone asks for them: the first request of a short process (the HTTP client's
// set-up and its first connection) then overlaps the work before it instead of following it.
public sealed partial class WebRequest
{
    private sealed class Prefetched(CancellationTokenSource cancel, Task<HttpResponseMessage> response)
    {
        public CancellationTokenSource Cancel { get; } = cancel;
        public Task<HttpResponseMessage> Response { get; } = response;
    }

    private static readonly ConcurrentDictionary<string, Prefetched> Prefetches = new(StringComparer.Ordinal);

    // The prefetched answer this request took over, until its first try awaits it.
    private Prefetched? _prefetched;

    /// <summary>
    /// Sends a GET of an http(s) address now, on a thread of its own, for a later <see cref="Get(string, IReadOnlyDictionary{string, string}?)"/> of
    /// the same address without headers, which then takes the answer over as if it had sent the
    /// request itself (its errors, status and body alike). Any thread, engine or none; other
    /// addresses and one already prefetched are ignored. What no request takes is dropped by
    /// <see cref="ForgetPrefetches"/>.
    /// </summary>
    /// <param name="url">The address, exactly as the later <see cref="Get(string, IReadOnlyDictionary{string, string}?)"/> will give it.</param>
    public static void Prefetch(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return;
        var cancel = new CancellationTokenSource();
        var answer = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        var prefetched = new Prefetched(cancel, answer.Task);
        if (!Prefetches.TryAdd(url, prefetched)) return;
        // A thread of its own, started at once, which sends the request synchronously: the caller (a short
        // run's main thread) pays none of the client's set-up, the request waits for no pool worker, and the
        // client's async path, whose state machines the precompiled image lacks, is not compiled on the way
        // of the answer. The body is still read asynchronously by the request that takes the answer over.
        // An HTTP/1.1 message, which the client sends this way.
        new Thread(() =>
        {
            try
            {
                // The client first: its set-up overlaps the caller's own first use of the address parser.
                var client = WebHttp.Client;
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
                {
                    // Not an address: ignored, as if never asked for.
                    Prefetches.TryRemove(new KeyValuePair<string, Prefetched>(url, prefetched));
                    answer.TrySetCanceled();
                    return;
                }
                answer.TrySetResult(client.Send(new HttpRequestMessage(HttpMethod.Get, uri), HttpCompletionOption.ResponseHeadersRead, cancel.Token));
            }
            catch (OperationCanceledException e)
            {
                answer.TrySetCanceled(e.CancellationToken);
            }
            catch (Exception e)
            {
                answer.TrySetException(e);
            }
        }) { IsBackground = true, Name = "prefetch" }.UnsafeStart();
    }

    /// <summary>Cancels every prefetched GET no request took over, and drops its answer.</summary>
    public static void ForgetPrefetches()
    {
        foreach (var url in Prefetches.Keys)
        {
            if (!Prefetches.TryRemove(url, out var left)) continue;
            left.Cancel.Cancel();
            _ = left.Response.ContinueWith(DisposeAnswer, TaskScheduler.Default);
        }
    }

    private static void DisposeAnswer(Task<HttpResponseMessage> answer)
    {
        // A continuation: the answer is in, so reading it does not wait.
#pragma warning disable RS0030
        if (answer.IsCompletedSuccessfully) answer.Result.Dispose();
#pragma warning restore RS0030
    }

    private static Prefetched? TakePrefetch(string url) => Prefetches.TryRemove(url, out var taken) ? taken : null;
}

using Polly;
using Polly.Retry;

namespace Qpnt.Engine;

// The retry policy of downloads: exponential backoff with jitter, a server's Retry-After honoured
// up to the cap, transient failures only. A pipeline is made for a download whose first try failed.
public sealed partial class WebRequest
{
    private static class DownloadRetry
    {
        public static ResiliencePipeline<Outcome> For(DownloadOptions options, string url) => new ResiliencePipelineBuilder<Outcome>()
            .AddRetry(new RetryStrategyOptions<Outcome>
            {
                MaxRetryAttempts = options.Retries,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = options.RetryDelay,
                MaxDelay = options.RetryAfterCap,
                ShouldHandle = args => ValueTask.FromResult(args.Outcome.Result is { Transient: true }),
                DelayGenerator = args => ValueTask.FromResult(args.Outcome.Result?.RetryAfter is { } after
                    ? (TimeSpan?)(after < options.RetryAfterCap ? after : options.RetryAfterCap)
                    : null),
                OnRetry = args =>
                {
                    EngineLog.Warning($"{url}: {args.Outcome.Result?.Error}; try {args.AttemptNumber + 2} of {options.Retries + 1} in {args.RetryDelay.TotalSeconds:0.##} s", "web");
                    return ValueTask.CompletedTask;
                },
            })
            .Build();
    }
}

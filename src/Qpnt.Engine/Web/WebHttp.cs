using System.Net;
using System.Security.Authentication;

namespace Qpnt.Engine;

/// <summary>
/// The one HTTP client every web request shares (connections are pooled per host), and the
/// texts that turn its failures into errors a player-facing log can show.
/// </summary>
internal static class WebHttp
{
    /// <summary>
    /// How long a request may wait for the next step (connection and answer, then every read of
    /// the body). An idle limit rather than a total one: a large download that keeps moving is
    /// never cut off. Tests shorten it.
    /// </summary>
    internal static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Certificates are validated the standard way, with the extra roots of <see cref="TrustedRoots"/>.
    /// The client's own total timeout is off because <see cref="IdleTimeout"/> governs every step instead.
    /// </summary>
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        SslOptions = { RemoteCertificateValidationCallback = TrustedRoots.Callback },
        // Long-lived pooled connections would never see a host's DNS change.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestHeaders = { { "User-Agent", "qpnt" } },
    };

    /// <summary>The error text for a request that got no HTTP answer.</summary>
    internal static string Describe(HttpRequestException e, Uri uri)
    {
        var host = uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"Could not resolve host '{uri.Host}': {Innermost(e).Message}",
            HttpRequestError.ConnectionError => $"Could not connect to {host}: {Innermost(e).Message}",
            HttpRequestError.SecureConnectionError => $"Secure connection to {host} failed: {TlsReason(e)}",
            HttpRequestError.ResponseEnded => $"{host} closed the connection before answering.",
            _ => $"Request to {uri} failed: {e.Message}",
        };
    }

    /// <summary>The certificate or handshake reason is the useful part, deep in the chain.</summary>
    private static string TlsReason(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is AuthenticationException) return x.Message;
        return Innermost(e).Message;
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }
}

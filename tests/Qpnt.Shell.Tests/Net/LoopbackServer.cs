/*
 * Hosts the routes a test supplies in the test's own process. Start configures Kestrel, lets the
 * caller map routes, starts listening and only then builds the wrapper, because the port is not
 * known earlier. Tests take addresses from Url or WsUrl and dispose the server to stop it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Qpnt.Shell.Tests.Net;

/// <summary>A real Kestrel server on 127.0.0.1 with an ephemeral port, plain or with a self-signed certificate.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, bool tls)
    {
        _app = app;
        // Once the app has started, Urls holds the port the system chose in place of the requested
        // 0.
        var url = new Uri(app.Urls.First());
        Port = url.Port;
        Http = new Uri($"{(tls ? "https" : "http")}://127.0.0.1:{Port}/");
        Ws = new Uri($"{(tls ? "wss" : "ws")}://127.0.0.1:{Port}/");
    }

    public int Port { get; }

    public Uri Http { get; }

    public Uri Ws { get; }

    /// <param name="certificate">The server's certificate (with its key) for TLS; a self-signed one when <paramref name="tls"/> is set without it.</param>
    public static LoopbackServer Start(Action<WebApplication> map, bool tls = false, bool http2Only = false, Action<IServiceCollection>? services = null,
        X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        services?.Invoke(builder.Services);
        // Passing a certificate turns TLS on by itself, so the addresses get https and wss as
        // well.
        tls |= certificate is not null;
        var cert = certificate ?? (tls ? SelfSigned() : null);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, o =>
        {
            // Without TLS there is no negotiation of the protocol, and Kestrel speaks HTTP/1.1 on
            // a plain port open to both. Plain-text gRPC therefore needs http2Only.
            o.Protocols = http2Only ? HttpProtocols.Http2 : HttpProtocols.Http1AndHttp2;
            if (cert is not null) o.UseHttps(cert);
        }));
        var app = builder.Build();
        map(app);
        app.StartAsync().GetAwaiter().GetResult();
        return new LoopbackServer(app, tls);
    }

    /// <summary>
    /// Resolved against the root, so "text" and "/text" give the same address.
    /// </summary>
    public Uri Url(string path) => new(Http, path);

    public string WsUrl(string path) => new Uri(Ws, path).ToString();

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        // Starting a day back allows for clock differences.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate with its own private key, usable after
        // key and cert are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public void Dispose()
    {
        // Blocks until the server has stopped, so its port is released when Dispose returns.
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

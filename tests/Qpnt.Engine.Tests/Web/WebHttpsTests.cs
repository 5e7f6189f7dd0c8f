/*
 * Checks that a get over HTTPS fails when the server's certificate is not trusted. The test starts
 * a loopback server with a certificate made by SelfSigned, proves with a lenient client that the
 * page can be reached, and then expects the engine's request to fail with no body.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Web;

public sealed class WebHttpsTests
{
    [Fact]
    public async Task An_untrusted_certificate_is_refused()
    {
        using var certificate = SelfSigned();
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/text", () => "secret"), certificate);
        // The server itself works: a client that skips validation gets the page.
        using (var lax = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = HttpClientHandler.DangerousAcceptAnyServerCertificateValidator }))
            Assert.Equal("secret", await lax.GetStringAsync(server.BaseUrl + "/text"));

        using var engine = new TestEngine();
        var request = engine.RunUntilDone(WebRequest.Get(server.BaseUrl + "/text"));

        Assert.False(request.Succeeded);
        // The connection fails before any HTTP answer, so there is no status to report.
        Assert.Equal(0, request.StatusCode);
        Assert.StartsWith($"Secure connection to {new Uri(server.BaseUrl).Authority} failed:", request.Error);
        Assert.Contains("certificate", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Null(request.Bytes);
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // This is the standard identifier for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new("1.3.6.1.5.5.7.3.1")], critical: false));
        using var ephemeral = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel wants a certificate whose key came from a store-like import.
        return X509CertificateLoader.LoadPkcs12(ephemeral.Export(X509ContentType.Pfx), null);
    }
}

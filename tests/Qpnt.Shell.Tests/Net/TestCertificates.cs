/*
 * Builds two self-signed roots at construction and writes only the first to a PEM file in a folder
 * of its own. Server then issues a leaf certificate on request, changing one property per kind so
 * that a test can tell which check refused it. Dispose releases the roots and deletes the folder,
 * so RootPem can be read only until then.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Qpnt.Shell.Tests.Net;

/// <summary>
/// A private root made by the test, its PEM file, and server certificates for 127.0.0.1 signed by
/// it (valid, expired, made out to another name) or by a second root nobody trusts.
/// </summary>
public sealed class TestCertificates : IDisposable
{
    private readonly X509Certificate2 _root;
    private readonly X509Certificate2 _otherRoot;

    public TestCertificates()
    {
        Folder = Path.Combine(Path.GetTempPath(), "qpnt-shell-tests", "certs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _root = Root("CN=qpnt test root");
        _otherRoot = Root("CN=somebody else's root");
        RootPem = Path.Combine(Folder, "roots.pem");
        File.WriteAllText(RootPem, _root.ExportCertificatePem() + "\n");
    }

    public string Folder { get; }

    /// <summary>A PEM file holding the test's root alone.</summary>
    public string RootPem { get; }

    /// <summary>"valid", "expired", "wrong-name" (signed by the root) or "other-root".</summary>
    public X509Certificate2 Server(string kind)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=qpnt test server", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        if (kind == "wrong-name") san.AddDnsName("staging.example.com");
        else san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        // "expired" ran from 30 days ago to yesterday. Both windows lie inside the roots' 60 days
        // either way, since a certificate can't be issued outside its issuer's validity.
        var (from, to) = kind == "expired" ? (now.AddDays(-30), now.AddDays(-1)) : (now.AddDays(-1), now.AddDays(30));
        var issuer = kind == "other-root" ? _otherRoot : _root;
        using var signed = request.Create(issuer, from, to, RandomNumberGenerator.GetBytes(8));
        // Signing by an issuer returns a certificate without a private key, and a TLS server needs
        // one, so the key is attached here.
        using var withKey = signed.CopyWithPrivateKey(key);
        // Exporting and loading again gives a certificate with its own copy of the key, usable
        // after the using variables above are disposed. The caller owns the result.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }

    private static X509Certificate2 Root(string name)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as an authority, which chain building requires of an issuer; the
        // leaf certificates carry false here.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using var root = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-60), DateTimeOffset.UtcNow.AddDays(60));
        return X509CertificateLoader.LoadPkcs12(root.Export(X509ContentType.Pfx), null);
    }

    public void Dispose()
    {
        _root.Dispose();
        _otherRoot.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

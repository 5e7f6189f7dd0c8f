using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Qpnt.Engine;

/// <summary>
/// Root certificates trusted besides the system's (a private or staging server's own root), for
/// every TLS connection the engine and the shell make: web requests (downloads, images, updates),
/// HTTP calls, both WebSocket clients and the relayed RPC. Validation is otherwise the standard
/// one: the host name must match, the certificate must be in its validity period and its chain
/// must end in a trusted root. A refusal says why, in the exception the connection fails with.
/// </summary>
public static class TrustedRoots
{
    private static volatile X509Certificate2Collection? _extra;

    /// <summary>
    /// Trusts the root certificates of the PEM file <paramref name="pemFile"/> besides the
    /// system's, or only the system's when null. A file without a certificate is refused.
    /// </summary>
    public static void Use(string? pemFile, string? origin = null)
    {
        _extra = pemFile is null ? null : Load(pemFile, origin);
    }

    /// <summary>Reads every certificate of a PEM file; a clear <see cref="SettingsException"/> when there is none.</summary>
    internal static X509Certificate2Collection Load(string pemFile, string? origin)
    {
        const string Setting = "trusted root certificates";
        var certificates = new X509Certificate2Collection();
        try
        {
            certificates.ImportFromPemFile(pemFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new SettingsException(Setting, pemFile, $"a readable PEM file of certificates ({e.Message})", origin);
        }
        if (certificates.Count == 0)
            throw new SettingsException(Setting, pemFile, "a PEM file holding at least one \"BEGIN CERTIFICATE\" block", origin);
        return certificates;
    }

    /// <summary>
    /// The validation every TLS connection uses: true for a certificate the standard validation
    /// accepts, or whose only fault is a chain that ends in one of the extra roots; otherwise an
    /// <see cref="AuthenticationException"/> naming the faults, so the failure's log says why.
    /// </summary>
    public static bool Validate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        var faults = new List<string>();
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable) || certificate is null)
            faults.Add("the server sent no certificate (RemoteCertificateNotAvailable)");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            faults.Add((sender is SslStream { TargetHostName: { Length: > 0 } host } ? $"it is not made out to '{host}'" : "it is not made out to this host name")
                       + " (RemoteCertificateNameMismatch)");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors) && certificate is not null)
        {
            // The system's roots did not do: one of the extra ones may.
            if (_extra is { } extra)
            {
                using var ours = ChainToExtraRoots(certificate, chain, extra);
                if (!ours.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData())))
                    faults.AddRange(ChainFaults(ours));
            }
            else
            {
                faults.AddRange(chain is null ? ["its chain could not be checked (RemoteCertificateChainErrors)"] : ChainFaults(chain));
            }
        }
        if (faults.Count == 0) return true;
        throw new AuthenticationException("The server's certificate was refused: " + string.Join("; ", faults) + ".");
    }

    /// <summary>The callback form of <see cref="Validate"/>, for the options that take one.</summary>
    // Made at the first use, not by a static initializer: the engine's start sets the roots, and the
    // callback's types would load the TLS and certificate assemblies for runs that never open a connection.
    public static RemoteCertificateValidationCallback Callback => _callback ??= Validate;

    private static RemoteCertificateValidationCallback? _callback;

    private static X509Chain ChainToExtraRoots(X509Certificate certificate, X509Chain? presented, X509Certificate2Collection extra)
    {
        var ours = new X509Chain();
        ours.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        ours.ChainPolicy.CustomTrustStore.AddRange(extra);
        ours.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        ours.ChainPolicy.ApplicationPolicy.Add(new Oid("1.3.6.1.5.5.7.3.1")); // server authentication
        if (presented is not null)
            foreach (var element in presented.ChainElements)
                ours.ChainPolicy.ExtraStore.Add(element.Certificate);
        return ours;
    }

    private static string[] ChainFaults(X509Chain chain)
    {
        var faults = chain.ChainStatus.Select(s => s.Status).Where(s => s != X509ChainStatusFlags.NoError).Distinct()
            .Select(s => s switch
            {
                X509ChainStatusFlags.UntrustedRoot or X509ChainStatusFlags.PartialChain => $"its root is not trusted ({s})",
                X509ChainStatusFlags.NotTimeValid => $"it has expired or is not valid yet ({s})",
                X509ChainStatusFlags.Revoked => $"it was revoked ({s})",
                X509ChainStatusFlags.NotValidForUsage => $"it is not for server authentication ({s})",
                _ => s.ToString(),
            }).ToArray();
        return faults.Length > 0 ? faults : ["its chain does not validate (RemoteCertificateChainErrors)"];
    }
}

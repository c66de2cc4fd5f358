/*
 * Builds short-lived certificates in memory, writes a server leaf and its key as PEM files, and
 * reads back which leaf a running server presents. Authority makes a root or, given an issuer, a
 * certificate below it; WriteLeaf signs a leaf with one of these, and ServedAsync returns a
 * thumbprint to compare with that leaf's. The lifetimes nest, 30 days for a root, 20 for an
 * intermediate and 7 for a leaf, because signing refuses dates outside the issuer's.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillo.Leaderboard.Tests.Support;

/// <summary>An operator's own certificate authority for tests: a root, intermediates, leaves for 127.0.0.1, PEM files.</summary>
public static class TestCertificates
{
    public static X509Certificate2 Authority(string name, X509Certificate2? issuer = null)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        // A root gets path length 1, which leaves room for one intermediate above the leaf. With
        // an issuer the second argument is false, so the 0 has no effect and the certificate
        // carries no limit of its own.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, issuer is null, issuer is null ? 1 : 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        if (issuer is null)
        {
            return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        }
        using X509Certificate2 issued = request.Create(issuer, DateTimeOffset.UtcNow.AddHours(-2), DateTimeOffset.UtcNow.AddDays(20), RandomNumberGenerator.GetBytes(8));
        // Create returns a certificate without a private key, and signing the next level down
        // needs one, so the key is joined on here.
        return issued.CopyWithPrivateKey(key);
    }

    /// <summary>Writes a leaf for 127.0.0.1 (followed by <paramref name="chain"/>) and its key, each replaced in one rename.</summary>
    public static X509Certificate2 WriteLeaf(X509Certificate2 issuer, string certPath, string keyPath, params X509Certificate2[] chain)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        X509Certificate2 leaf = request.Create(issuer, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7), RandomNumberGenerator.GetBytes(8));
        // The key goes first, so its file is already in place when the new certificate appears.
        Replace(keyPath, key.ExportPkcs8PrivateKeyPem());
        Replace(certPath, string.Join("\n", new[] { leaf }.Concat(chain).Select(c => c.ExportCertificatePem())));
        return leaf;
    }

    /// <summary>
    /// A reader of path gets the whole old text or the whole new one. Calls for the same path must
    /// not overlap, because they share the .new file.
    /// </summary>
    public static void Replace(string path, string text)
    {
        File.WriteAllText(path + ".new", text);
        File.Move(path + ".new", path, overwrite: true);
    }

    /// <summary>The thumbprint of the leaf a new connection is served, checked against <paramref name="root"/> only.</summary>
    public static async Task<string> ServedAsync(Uri address, X509Certificate2 root)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        X509Certificate? seen = null;
        await using var tls = new SslStream(tcp.GetStream());
        // The machine's own roots do not count here, and a missing intermediate is not downloaded.
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            DisableCertificateDownloads = true,
        };
        policy.CustomTrustStore.Add(root);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = address.Host,
            CertificateChainPolicy = policy,
            // Validation stays on: the callback only notes what was served.
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                seen = certificate;
                return errors == SslPolicyErrors.None;
            },
        });
        // Reached only after a good handshake, since a refused certificate makes the call above
        // throw; by then the callback has set seen. The hash has the same form as Thumbprint.
        return seen!.GetCertHashString();
    }
}

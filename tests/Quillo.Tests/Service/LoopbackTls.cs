/*
 * Builds a two-step certificate chain in memory for a test server and writes only the root to a
 * temporary folder. The server presents Leaf, while the client is pointed at RootFile and must
 * build the chain itself. The constructor arguments make a leaf that is out of date or issued for
 * another name. Dispose deletes the folder, so it has to come after the last client that reads the
 * root file.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillo.Tests.Service;

/// <summary>A throw-away root certificate and a localhost leaf signed by it, for HTTPS on loopback.</summary>
internal sealed class LoopbackTls : IDisposable
{
    private readonly string _folder;

    public LoopbackTls(bool expiredLeaf = false, string leafName = "localhost")
    {
        _folder = Directory.CreateTempSubdirectory("quillo-tls-").FullName;
        using ECDsa rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Quillo Test Root", rootKey, HashAlgorithmName.SHA256);
        // Marks the root as an authority with path length 0: it may sign leaves but no further
        // authority.
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        // Starts 30 days back because a leaf's validity must lie inside its issuer's; the expired
        // leaf starts 10 days back.
        Root = rootRequest.CreateSelfSigned(now.AddDays(-30), now.AddYears(1));

        using ECDsa leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var leafRequest = new CertificateRequest("CN=" + leafName, leafKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(leafName);
        if (leafName == "localhost")
        {
            names.AddIpAddress(System.Net.IPAddress.Loopback);
        }
        leafRequest.CertificateExtensions.Add(names.Build());
        leafRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        leafRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, false));
        leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        (DateTimeOffset from, DateTimeOffset to) = expiredLeaf ? (now.AddDays(-10), now.AddDays(-1)) : (now.AddHours(-1), now.AddDays(30));
        byte[] serial = RandomNumberGenerator.GetBytes(8);
        using X509Certificate2 leafPublic = leafRequest.Create(Root, from, to, serial);
        // Kestrel wants the key in a form it can use for the handshake; a PFX round trip gives that.
        using X509Certificate2 withKey = leafPublic.CopyWithPrivateKey(leafKey);
        Leaf = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);

        RootFile = Path.Combine(_folder, "root.pem");
        // Holds the certificate alone, without the root's private key.
        File.WriteAllText(RootFile, Root.ExportCertificatePem());
    }

    public X509Certificate2 Root { get; }

    public X509Certificate2 Leaf { get; }

    /// <summary>The root as a PEM file, the form a player's settings would name.</summary>
    public string RootFile { get; }

    public void Dispose()
    {
        Root.Dispose();
        Leaf.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

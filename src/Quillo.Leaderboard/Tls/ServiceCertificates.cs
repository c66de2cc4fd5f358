/*
 * Produces the TLS certificate ServedCertificate hands out, by one of two paths.
 * LoadConfiguredChain reads the operator's file and writes nothing. LoadOrCreateLocal works on
 * four files in one folder: TryLoad decides whether a stored pair is still usable, CreateRoot and
 * CreateLeaf make what is missing, and WritePair stores it. The root is settled before the leaf,
 * because a leaf counts only if the current root signed it. No state is held between calls beyond
 * those files, and the caller owns the certificates returned.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillo.Leaderboard.Tls;

/// <summary>
/// The certificate the service serves: a configured one, or a self-made root plus a leaf for
/// localhost / 127.0.0.1 / ::1 kept in the data folder. The game trusts the root's public file.
/// </summary>
public static class ServiceCertificates
{
    public const string RootCertificateFile = "root.crt";
    private const string RootKeyFile = "root.key";
    public const string LeafCertificateFile = "localhost.crt";
    public const string LeafKeyFile = "localhost.key";

    /// <summary>
    /// A new root means a new public file that the game has to trust again, so the root outlives
    /// many leaves.
    /// </summary>
    private static readonly TimeSpan RootLifetime = TimeSpan.FromDays(3650);
    private static readonly TimeSpan LeafLifetime = TimeSpan.FromDays(365);
    /// <summary>
    /// ServedCertificate.Check uses this same limit to decide when to reload, so a reload it
    /// triggers finds the leaf due in TryLoad too. It must stay below LeafLifetime, or each load
    /// would make a new leaf.
    /// </summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Loads a configured certificate (PEM with key, or PKCS#12).</summary>
    public static X509Certificate2 LoadConfigured(string path, string keyPath, string password) =>
        LoadConfiguredChain(path, keyPath, password).Leaf;

    /// <summary>
    /// A configured certificate with the intermediates that came in its file (PEM: the leaf first, as
    /// certificate authorities hand them out), so clients that know only the root can build the chain.
    /// </summary>
    public static (X509Certificate2 Leaf, X509Certificate2Collection Intermediates) LoadConfiguredChain(string path, string keyPath, string password)
    {
        // The extension alone picks the format, in either letter case. Any other extension is read
        // as PEM, where the password is not used.
        string extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is ".pfx" or ".p12")
        {
            X509Certificate2Collection all = X509CertificateLoader.LoadPkcs12CollectionFromFile(path, password);
            X509Certificate2 withKey = all.FirstOrDefault(c => c.HasPrivateKey)
                ?? throw new CryptographicException($"{path} holds no certificate with a private key.");
            // What is left goes out as the intermediates, so the leaf must not stay among them.
            all.Remove(withKey);
            return (withKey, all);
        }
        X509Certificate2 leaf;
        // With no key path, the private key is looked for in the certificate's own file.
        using (X509Certificate2 pem = X509Certificate2.CreateFromPemFile(path, string.IsNullOrEmpty(keyPath) ? null : keyPath))
        {
            leaf = Reimport(pem);
        }
        var chain = new X509Certificate2Collection();
        chain.ImportFromPemFile(path);
        var intermediates = new X509Certificate2Collection();
        foreach (X509Certificate2 certificate in chain)
        {
            // The import reads all certificates in the file, the leaf included: a file holding
            // leaf, A, B yields A, B.
            if (certificate.Thumbprint != leaf.Thumbprint)
            {
                intermediates.Add(certificate);
            }
        }
        return (leaf, intermediates);
    }

    /// <summary>The self-made leaf, making the root and the leaf first when missing or near expiry.</summary>
    public static X509Certificate2 LoadOrCreateLocal(string folder, DateTimeOffset now)
    {
        Directory.CreateDirectory(folder);
        string rootPath = Path.Combine(folder, RootCertificateFile);
        string rootKeyPath = Path.Combine(folder, RootKeyFile);
        string leafPath = Path.Combine(folder, LeafCertificateFile);
        string leafKeyPath = Path.Combine(folder, LeafKeyFile);

        X509Certificate2? root = TryLoad(rootPath, rootKeyPath, now);
        if (root is null)
        {
            root = CreateRoot(now);
            WritePair(root, rootPath, rootKeyPath);
        }
        using (root)
        {
            X509Certificate2? leaf = TryLoad(leafPath, leafKeyPath, now);
            // A root made just above has a new key, so a stored leaf from the former root is
            // dropped here even if its dates are still good.
            if (leaf is not null && !IssuedBy(leaf, root))
            {
                leaf.Dispose();
                leaf = null;
            }
            if (leaf is null)
            {
                leaf = CreateLeaf(root, now);
                WritePair(leaf, leafPath, leafKeyPath);
            }
            using (leaf)
            {
                return Reimport(leaf);
            }
        }
    }

    /// <summary>
    /// Null means "make a new pair": a file is missing, the dates do not fit, or the pair does not
    /// parse or match. Input/output and access errors pass through to the caller.
    /// </summary>
    private static X509Certificate2? TryLoad(string certPath, string keyPath, DateTimeOffset now)
    {
        if (!File.Exists(certPath) || !File.Exists(keyPath))
        {
            return null;
        }
        try
        {
            var certificate = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            // A 365-day leaf is replaced once fewer than 30 days remain, about day 335. One whose
            // start lies in the future, as after the clock was set back, is replaced as well.
            if (certificate.NotAfter.ToUniversalTime() - now.UtcDateTime < RenewBefore || certificate.NotBefore.ToUniversalTime() > now.UtcDateTime)
            {
                certificate.Dispose();
                return null;
            }
            return certificate;
        }
        catch (CryptographicException)
        {
            // A damaged pair is replaced rather than stopping the service.
            return null;
        }
    }

    /// <summary>
    /// Checks the signature, not just the issuer name, since every root made here bears the same
    /// name. Only the given root is trusted, and nothing is fetched from the network.
    /// </summary>
    private static bool IssuedBy(X509Certificate2 leaf, X509Certificate2 root)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.DisableCertificateDownloads = true;
        return chain.Build(leaf);
    }

    private static X509Certificate2 CreateRoot(DateTimeOffset now)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Quillo Leaderboard Local Root", key, HashAlgorithmName.SHA256);
        // Path length 0 lets this root sign end certificates but no further authorities.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // CreateLeaf copies this identifier into the leaf's authority key identifier, which needs
        // it to be present.
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // Starting five minutes back tolerates a client whose clock runs slightly behind.
        return request.CreateSelfSigned(now.AddMinutes(-5), now.Add(RootLifetime));
    }

    private static X509Certificate2 CreateLeaf(X509Certificate2 root, DateTimeOffset now)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // This is the standard identifier for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        // A leaf may not outlast its issuer, or Create throws: with 100 days left on the root, the
        // leaf gets 100, not 365.
        DateTimeOffset notAfter = now.Add(LeafLifetime) < root.NotAfter ? now.Add(LeafLifetime) : new DateTimeOffset(root.NotAfter);
        byte[] serial = RandomNumberGenerator.GetBytes(16);
        // Clearing the top bit (0xFF becomes 0x7F) keeps the serial positive in its signed
        // encoding.
        serial[0] &= 0x7F;
        using X509Certificate2 issued = request.Create(root, now.AddMinutes(-5), notAfter, serial);
        return issued.CopyWithPrivateKey(key);
    }

    private static void WritePair(X509Certificate2 certificate, string certPath, string keyPath)
    {
        using ECDsa key = certificate.GetECDsaPrivateKey() ?? throw new InvalidOperationException("The certificate has no private key.");
        // The key goes first. If the process stops between the two writes, the new key does not
        // match the old certificate, and TryLoad then has the pair replaced.
        WriteAtomically(keyPath, key.ExportPkcs8PrivateKeyPem(), OwnerOnly);
        WriteAtomically(certPath, certificate.ExportCertificatePem(), OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    // Created with its final mode, so a key is never readable by others, not even for a moment.
    private static void WriteAtomically(string path, string text, UnixFileMode mode)
    {
        string temporary = path + ".tmp";
        // CreateNew refuses an existing file, so a leftover from an interrupted write has to go
        // first.
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Setting this option throws on Windows.
            options.UnixCreateMode = mode;
        }
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Write('\n');
            writer.Flush();
            // The text must be on disk before the rename, or a crash could leave the final name on
            // an incomplete file.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    // Kestrel wants a key it can use for every handshake; a round trip through PKCS#12 gives one on every platform.
    private static X509Certificate2 Reimport(X509Certificate2 certificate) =>
        X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
}

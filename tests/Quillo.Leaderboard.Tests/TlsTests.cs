/*
 * Checks the HTTPS side of the service: which roots a client must trust, when the local leaf is
 * renewed, how an operator's own certificate replaces it, which cipher suites are accepted and
 * when the HSTS header is sent. All but the renewal test start a service host and talk to it over
 * a real loopback connection; the renewal test calls the certificate code directly with a chosen
 * date. Chains are built against a custom root store, so the machine's own trusted roots cannot
 * affect a result. Tests that need certificate files of their own write them to a temporary folder
 * and delete it in a finally block, after the host and certificates declared in the try block are
 * disposed.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quillo.Leaderboard.Tests.Support;

namespace Quillo.Leaderboard.Tests;

/// <summary>The game reaches the service only through a chain to the root it trusts.</summary>
public sealed class TlsTests
{
    /// <summary>
    /// The service's own client makes the same request after the stranger fails, so a service that
    /// is simply down cannot pass for one that is refused over trust.
    /// </summary>
    [Fact]
    public async Task A_client_trusting_another_root_cannot_connect()
    {
        await using ServiceHost service = await ServiceHost.StartAsync(Engine.Sqlite);
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The subject differs, and so does the key, so nothing the service presents can chain to
        // this root.
        var request = new CertificateRequest("CN=Some Other Root", key, HashAlgorithmName.SHA256);
        // Marked as a CA with a path length of 0, it may sign leaves but no further CAs. It is a
        // well-formed root, which leaves the missing link to the service's chain as the reason for
        // refusal.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        using X509Certificate2 otherRoot = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using HttpClient stranger = ServiceHost.CreateClient(otherRoot, service.BaseAddress);

        // Certificate validation runs during the handshake, so the request fails before any HTTP
        // reply and surfaces as an exception, not as a status code.
        HttpRequestException error = await Assert.ThrowsAsync<HttpRequestException>(() => stranger.GetAsync("healthz"));
        using HttpResponseMessage trusted = await service.Client.GetAsync("healthz");

        // HttpClient wraps a failed handshake around an AuthenticationException; a refused or
        // dropped connection would carry a different inner exception and fail here.
        Assert.IsType<System.Security.Authentication.AuthenticationException>(error.InnerException);
        Assert.True(trusted.IsSuccessStatusCode);
    }

    [Fact]
    public async Task The_served_leaf_names_every_loopback_and_chains_to_the_root_file()
    {
        await using ServiceHost service = await ServiceHost.StartAsync(Engine.Sqlite);
        using X509Certificate2 leaf = X509Certificate2.CreateFromPemFile(
            Path.Combine(service.DataFolder, "localhost.crt"), Path.Combine(service.DataFolder, "localhost.key"));
        using var chain = new X509Chain();
        // With CustomRootTrust only the certificates in CustomTrustStore can anchor the chain, so
        // the system store is left out of the decision.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(service.RootCertificate);
        // The default mode looks up revocation online, and an unknown status would make Build
        // return false.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;

        Assert.True(chain.Build(leaf));
        // An IP address matches only an address entry in the certificate, not a DNS name, so
        // localhost and both loopback addresses are checked one by one. The last name shows that
        // the leaf does not match just anything.
        Assert.True(leaf.MatchesHostname("localhost"));
        Assert.True(leaf.MatchesHostname("127.0.0.1"));
        Assert.True(leaf.MatchesHostname("::1"));
        Assert.False(leaf.MatchesHostname("example.invalid"));
    }

    /// <summary>
    /// The date is a parameter of LoadOrCreateLocal, so three calls on one folder play out day 0,
    /// day 1 and day 340 without waiting: the leaf is kept on day 1 and replaced by day 340.
    /// </summary>
    [Fact]
    public void A_leaf_near_its_end_is_renewed_from_the_same_root()
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-certs-").FullName;
        try
        {
            DateTimeOffset now = DateTimeOffset.UtcNow;
            using X509Certificate2 first = Quillo.Leaderboard.Tls.ServiceCertificates.LoadOrCreateLocal(folder, now);
            // Read before the later calls, so the byte comparison below notices if either of them
            // rewrites the root.
            byte[] root = File.ReadAllBytes(Path.Combine(folder, "root.crt"));
            using X509Certificate2 sameDay = Quillo.Leaderboard.Tls.ServiceCertificates.LoadOrCreateLocal(folder, now.AddDays(1));
            using X509Certificate2 late = Quillo.Leaderboard.Tls.ServiceCertificates.LoadOrCreateLocal(folder, now.AddDays(340));

            Assert.Equal(first.Thumbprint, sameDay.Thumbprint);
            Assert.NotEqual(first.Thumbprint, late.Thumbprint);
            // 340 + 300 = 640 days from now: the renewed leaf must have more than 300 days left
            // when it is made, not just a short extension.
            Assert.True(late.NotAfter > now.AddDays(340 + 300).UtcDateTime);
            Assert.Equal(root, File.ReadAllBytes(Path.Combine(folder, "root.crt")));
            using X509Certificate2 rootCertificate = X509CertificateLoader.LoadCertificate(root);
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(rootCertificate);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            // The chain is judged as of day 341, just after the renewal, instead of today. Both
            // the new leaf and the old root must be valid on that date.
            chain.ChainPolicy.VerificationTime = now.AddDays(341).UtcDateTime;
            Assert.True(chain.Build(late));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_configured_certificate_is_served_and_no_root_is_made()
    {
        string certificates = Directory.CreateTempSubdirectory("quillo-lb-operator-").FullName;
        try
        {
            using ECDsa rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // Builds a small authority by hand: a root and a leaf signed by it, as an operator
            // would supply them.
            var rootRequest = new CertificateRequest("CN=Operator Root", rootKey, HashAlgorithmName.SHA256);
            rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
            // Create checks the issuer before signing: given a key usage extension, it must
            // include KeyCertSign, or the call throws.
            rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
            using X509Certificate2 root = rootRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            using ECDsa leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // The leaf's validity, from an hour ago to 7 days ahead, lies inside the root's, from
            // a day ago to 30 days ahead; Create throws if it reaches outside.
            var leafRequest = new CertificateRequest("CN=127.0.0.1", leafKey, HashAlgorithmName.SHA256);
            var names = new SubjectAlternativeNameBuilder();
            // The client checks the address it dials against this entry.
            names.AddIpAddress(System.Net.IPAddress.Loopback);
            leafRequest.CertificateExtensions.Add(names.Build());
            using X509Certificate2 leaf = leafRequest.Create(root, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7), [1, 2, 3, 4]);
            string certPath = Path.Combine(certificates, "service.crt");
            string keyPath = Path.Combine(certificates, "service.key");
            await File.WriteAllTextAsync(certPath, leaf.ExportCertificatePem());
            // A certificate signed through Create carries no private key, so the key file comes
            // from leafKey itself.
            await File.WriteAllTextAsync(keyPath, leafKey.ExportPkcs8PrivateKeyPem());

            // The client must trust the operator's root here, because the service presents a leaf
            // signed by it.
            await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
            {
                ExtraArgs = [$"--Leaderboard:CertificatePath={certPath}", $"--Leaderboard:CertificateKeyPath={keyPath}"],
                TrustedRoot = root,
            });
            using HttpResponseMessage health = await service.Client.GetAsync("healthz");

            Assert.True(health.IsSuccessStatusCode);
            // A root.crt in the data folder would mean that the local certificate path ran despite
            // the configured files.
            Assert.False(File.Exists(Path.Combine(service.DataFolder, "root.crt")));
        }
        finally
        {
            Directory.Delete(certificates, recursive: true);
        }
    }

    /// <summary>
    /// Each row is the one protocol and suite the client offers, and whether the handshake should
    /// succeed. The suites for TLS 1.2 share ECDHE and ECDSA, so the cipher mode decides between
    /// them: GCM and ChaCha20-Poly1305 pass, CBC fails.
    /// </summary>
    public static TheoryData<SslProtocols, TlsCipherSuite, bool> Offers => new()
    {
        { SslProtocols.Tls12, TlsCipherSuite.TLS_ECDHE_ECDSA_WITH_AES_128_GCM_SHA256, true },
        { SslProtocols.Tls12, TlsCipherSuite.TLS_ECDHE_ECDSA_WITH_CHACHA20_POLY1305_SHA256, true },
        { SslProtocols.Tls12, TlsCipherSuite.TLS_ECDHE_ECDSA_WITH_AES_256_CBC_SHA384, false },
        { SslProtocols.Tls12, TlsCipherSuite.TLS_ECDHE_ECDSA_WITH_AES_128_CBC_SHA256, false },
        { SslProtocols.Tls12, TlsCipherSuite.TLS_ECDHE_ECDSA_WITH_AES_128_CBC_SHA, false },
        { SslProtocols.Tls13, TlsCipherSuite.TLS_AES_256_GCM_SHA384, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Offers))]
    public async Task A_client_offering_only_a_CBC_suite_cannot_connect_and_AEAD_suites_can(SslProtocols protocol, TlsCipherSuite suite, bool accepted)
    {
        // Must come before CipherSuitesPolicy is built, since that type is not supported on every
        // platform.
        Skip.IfNot(OperatingSystem.IsLinux(), "the suite list is set only where the TLS library is OpenSSL");
        await using ServiceHost service = await ServiceHost.StartAsync(Engine.Sqlite);
        // A bare socket with SslStream allows the offer to be narrowed to a single suite.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(service.BaseAddress.Host, service.BaseAddress.Port);
        await using var tls = new SslStream(tcp.GetStream());
        var chain = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        // Trusting the service's root keeps certificate trust from being the cause of a failed
        // handshake.
        chain.CustomTrustStore.Add(service.RootCertificate);

        // The exception is recorded, not thrown, so one assertion covers both the accepted and the
        // refused rows.
        Exception? failure = await Record.ExceptionAsync(() => tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = "127.0.0.1",
            CertificateChainPolicy = chain,
            EnabledSslProtocols = protocol,
            CipherSuitesPolicy = OperatingSystem.IsLinux() ? new CipherSuitesPolicy([suite]) : null,
        }));

        Assert.Equal(accepted, failure is null);
        if (accepted)
        {
            Assert.Equal(suite, tls.NegotiatedCipherSuite);
        }
    }

    /// <summary>
    /// The setting "auto" follows the certificate, sending the header only with an operator's one,
    /// while "on" and "off" override it either way. The expected max-age is in seconds: 365 days of
    /// 86,400 make 31,536,000. Null means no header.
    /// </summary>
    [Theory]
    [InlineData(true, "auto", "max-age=31536000")]
    [InlineData(false, "auto", null)]
    [InlineData(false, "on", "max-age=31536000")]
    [InlineData(true, "off", null)]
    public async Task Strict_transport_security_is_sent_by_default_with_an_operator_certificate_and_as_set(bool operatorCertificate, string setting, string? expected)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-hsts-").FullName;
        try
        {
            using X509Certificate2 root = TestCertificates.Authority("Operator Root");
            string certPath = Path.Combine(folder, "tls.crt");
            string keyPath = Path.Combine(folder, "tls.key");
            using X509Certificate2 leaf = TestCertificates.WriteLeaf(root, certPath, keyPath);
            // Both kinds of run write the leaf files, but only an operator run passes their paths,
            // so the service sees no certificate setting in the others.
            List<string> args = [$"--Leaderboard:StrictTransportSecurity={setting}", "--Leaderboard:RequestDeadlineSeconds=0.5"];
            if (operatorCertificate)
            {
                args.AddRange([$"--Leaderboard:CertificatePath={certPath}", $"--Leaderboard:CertificateKeyPath={keyPath}"]);
            }
            await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
            {
                ExtraArgs = args,
                TrustedRoot = operatorCertificate ? root : null,
            });

            using HttpResponseMessage health = await service.Client.GetAsync("healthz");
            using HttpResponseMessage refused = await service.Client.GetAsync("api/Tarkoes/Top100TarkoScore?addDay=1");

            // The second reply's status is not asserted; what matters is that it carries the same
            // header as the health reply.
            foreach (HttpResponseMessage reply in new[] { health, refused })
            {
                // A missing header becomes null, which matches the rows expecting none, and Single
                // fails the test if the header is sent twice.
                Assert.Equal(expected, reply.Headers.TryGetValues("Strict-Transport-Security", out IEnumerable<string>? values) ? values.Single() : null);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

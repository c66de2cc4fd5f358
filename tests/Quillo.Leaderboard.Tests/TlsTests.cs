using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quillo.Leaderboard.Tests.Support;

namespace Quillo.Leaderboard.Tests;

/// <summary>The game reaches the service only through a chain to the root it trusts.</summary>
public sealed class TlsTests
{
    [Fact]
    public async Task A_client_trusting_another_root_cannot_connect()
    {
        await using ServiceHost service = await ServiceHost.StartAsync(Engine.Sqlite);
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Some Other Root", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        using X509Certificate2 otherRoot = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using HttpClient stranger = ServiceHost.CreateClient(otherRoot, service.BaseAddress);

        HttpRequestException error = await Assert.ThrowsAsync<HttpRequestException>(() => stranger.GetAsync("healthz"));
        using HttpResponseMessage trusted = await service.Client.GetAsync("healthz");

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
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(service.RootCertificate);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;

        Assert.True(chain.Build(leaf));
        Assert.True(leaf.MatchesHostname("localhost"));
        Assert.True(leaf.MatchesHostname("127.0.0.1"));
        Assert.True(leaf.MatchesHostname("::1"));
        Assert.False(leaf.MatchesHostname("example.invalid"));
    }
}

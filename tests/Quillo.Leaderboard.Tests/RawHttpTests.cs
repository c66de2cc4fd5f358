/*
 * Runs the service on SQLite, opens a TLS connection to it by hand, writes one POST with broken
 * chunked framing and reads back the start of the answer. Each case must get a 4xx status line and
 * leave the store with no scores.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Quillo.Leaderboard.Tests.Support;

namespace Quillo.Leaderboard.Tests;

/// <summary>Broken HTTP framing, which HttpClient cannot send, is the client's fault: a 4xx, never a 5xx.</summary>
public sealed class RawHttpTests
{
    /// <summary>
    /// The cases break different steps of chunk parsing: a size that is not hexadecimal, a size of
    /// 5 that covers {"id" but is followed by X where CRLF belongs, and eighteen F digits, a 72-bit
    /// size that overflows 64 bits.
    /// </summary>
    [Theory]
    [InlineData("Transfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n")]
    [InlineData("Transfer-Encoding: chunked\r\n\r\n5\r\n{\"id\"X\r\n0\r\n\r\n")]
    [InlineData("Transfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFF\r\n")]
    public async Task A_badly_framed_body_gets_a_4xx(string headersAndBody)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(Engine.Sqlite);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(service.BaseAddress.Host, service.BaseAddress.Port);
        await using var tls = new SslStream(tcp.GetStream());
        var chain = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        chain.CustomTrustStore.Add(service.RootCertificate);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1", CertificateChainPolicy = chain });

        string request = $"POST /api/Tarkoes/AddScore HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n{headersAndBody}";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(request));
        await tls.FlushAsync();
        byte[] buffer = new byte[4096];
        // The time limit turns a service that keeps waiting for more body into a failure instead
        // of a hang.
        int read = await tls.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        string statusLine = Encoding.ASCII.GetString(buffer, 0, read).Split("\r\n")[0];

        Assert.Matches("^HTTP/1.1 4\\d\\d ", statusLine);
        Assert.Equal(0, (await service.Store.CountAsync()).Scores);
    }
}

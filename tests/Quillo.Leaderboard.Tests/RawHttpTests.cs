/*
 * Speaks HTTP by hand over a TLS socket, so that requests can be malformed or very slow, and
 * judges the service by the status line that comes back. Both tests start their own host, trust
 * its root certificate, write raw bytes and read the reply once. One sends broken chunked bodies
 * and also checks that no score was stored; the other trickles a body that never completes.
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
    /// In turn: a chunk size that is not hexadecimal, a chunk of 5 bytes ({"id") followed by X
    /// where the line end belongs, and a size of 18 hex digits, which is 72 bits and overflows a
    /// 64-bit number.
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
        // Accepts only chains that end in the host's own root, so the handshake does not depend on
        // the machine's certificate store.
        var chain = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        chain.CustomTrustStore.Add(service.RootCertificate);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1", CertificateChainPolicy = chain });

        string request = $"POST /api/Tarkoes/AddScore HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n{headersAndBody}";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(request));
        await tls.FlushAsync();
        byte[] buffer = new byte[4096];
        int read = await tls.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        string statusLine = Encoding.ASCII.GetString(buffer, 0, read).Split("\r\n")[0];

        Assert.Matches("^HTTP/1.1 4\\d\\d ", statusLine);
        Assert.Equal(0, (await service.Store.CountAsync()).Scores);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public async Task A_client_too_slow_sending_its_body_gets_408_whether_the_deadline_or_the_least_data_rate_stops_it(double deadlineSeconds)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            ExtraArgs = [$"--Leaderboard:RequestDeadlineSeconds={deadlineSeconds}"],
        });
        await using SslStream tls = await ConnectAsync(service);
        // 200 bytes are promised and one is sent; the loop below adds at most 30, so the body
        // stays incomplete and a reply can only come from the service giving up.
        await tls.WriteAsync(Encoding.ASCII.GetBytes("POST /api/Tarkoes/AddScore HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 200\r\n\r\n{"));
        await tls.FlushAsync();

        // One byte a second: far below any rate a game sends at, until the service gives up.
        Task<string> reply = ReadStatusLineAsync(tls);
        for (int i = 0; i < 30 && !reply.IsCompleted; i++)
        {
            await Task.WhenAny(reply, Task.Delay(1000));
            try
            {
                await tls.WriteAsync("x"u8.ToArray());
                await tls.FlushAsync();
            }
            catch (IOException)
            {
                break; // the service closed the connection after its reply
            }
        }

        Assert.Equal("HTTP/1.1 408 Request Timeout", await reply.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    private static async Task<SslStream> ConnectAsync(ServiceHost service)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(service.BaseAddress.Host, service.BaseAddress.Port);
        // Disposing the returned stream also closes the network stream and with it the socket, so
        // the caller has nothing else to release.
        var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
        var chain = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        chain.CustomTrustStore.Add(service.RootCertificate);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1", CertificateChainPolicy = chain });
        return tls;
    }

    /// <summary>
    /// Takes the status line from a single read. A connection closed without a reply reads 0 bytes
    /// and gives an empty string, which fails the comparison in the test.
    /// </summary>
    private static async Task<string> ReadStatusLineAsync(SslStream tls)
    {
        byte[] buffer = new byte[4096];
        int read = await tls.ReadAsync(buffer);
        return Encoding.ASCII.GetString(buffer, 0, read).Split("\r\n")[0];
    }
}

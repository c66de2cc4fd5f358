/*
 * Checks which destinations are reached through a proxy, first by asking
 * SystemProxyOutsideLoopback directly, then by sending a real request through ServiceHttp. The
 * second test points the process-wide HttpClient.DefaultProxy at a listener on loopback and reads
 * the first line that reaches it. Because that setting is shared by the whole process, the class
 * sits in a test collection and puts the old value back in a finally block.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>A remote service is reached through the system's proxy; the player's own loopback service never is.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProxyTests
{
    [Theory]
    [InlineData("https://scores.example.net/api/Tarkoes", true)]
    [InlineData("https://203.0.113.7:5443/api/Tarkoes", true)]
    [InlineData("https://localhost:5443/api/Tarkoes", false)]
    [InlineData("https://127.0.0.1:5443/api/Tarkoes", false)]
    [InlineData("https://[::1]:5443/api/Tarkoes", false)]
    [InlineData("https://bypassed.example.org/api/Tarkoes", false)]
    public void Only_remote_addresses_outside_the_bypass_list_go_through_the_proxy(string address, bool proxied)
    {
        // Bypass entries are regular expressions, hence the escaped dots.
        var system = new WebProxy("http://proxy.example.com:3128", BypassOnLocal: false, BypassList: [@"bypassed\.example\.org"]);
        var proxy = new SystemProxyOutsideLoopback(system);

        Uri destination = new(address);
        Assert.Equal(!proxied, proxy.IsBypassed(destination));
        Assert.Equal(proxied ? new Uri("http://proxy.example.com:3128") : null, proxy.GetProxy(destination));
    }

    [Fact]
    public async Task A_request_to_a_remote_service_asks_the_system_proxy_for_a_tunnel()
    {
        // Port 0 lets the system pick a free port, which is known only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        IWebProxy before = HttpClient.DefaultProxy;
        HttpClient.DefaultProxy = new WebProxy($"http://127.0.0.1:{port}");
        try
        {
            // Started but not awaited: the accept completes only once the request below has
            // connected.
            Task<string> firstLine = ReadFirstLineAndHangUp(listener);
            // A client of its own, made after the proxy was set above. The client may try again on a second
            // connection that nobody reads: a short time limit ends the wait for it.
            var settings = new ServiceSettings { Url_Api = "https://scores.invalid/", TimeLimit = TimeSpan.FromSeconds(2) };

            ServiceReply reply = await new ServiceHttp().SendAsync(settings, HttpMethod.Get, "https://scores.invalid/api/Tarkoes", null);

            // The host name travels unresolved inside the CONNECT line, and 443 is the https
            // default port.
            Assert.Equal("CONNECT scores.invalid:443 HTTP/1.1", await firstLine.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.NotNull(reply.Error);
        }
        finally
        {
            HttpClient.DefaultProxy = before;
        }
    }

    /// <summary>
    /// Disposing the client on return drops the connection before any tunnel is granted, so the
    /// request above must end in an error.
    /// </summary>
    private static async Task<string> ReadFirstLineAndHangUp(TcpListener listener)
    {
        using TcpClient client = await listener.AcceptTcpClientAsync();
        using var reader = new StreamReader(client.GetStream(), Encoding.ASCII);
        return await reader.ReadLineAsync() ?? "";
    }
}

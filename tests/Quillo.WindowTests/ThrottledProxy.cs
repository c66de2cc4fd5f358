/*
 * Listens on a loopback port and relays each connection to the target port, with one pump task per
 * direction. The constructor starts the accept loop, so Port can be used straight after
 * construction. The pumps read Slow while they run, so switching it also affects connections
 * already open. Accepting, connecting and pumping share one cancellation token, which Dispose
 * cancels.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillo.WindowTests;

/// <summary>
/// A TCP relay on loopback in front of a service: TLS passes through it untouched, and while <see cref="Slow"/>
/// is on, what the service sends back trickles out a few hundred bytes at a time, as over a poor connection.
/// </summary>
internal sealed class ThrottledProxy : IDisposable
{
    /// <summary>
    /// One piece per gap makes about 1,280 bytes a second at most, so 12,800 bytes take around ten
    /// seconds.
    /// </summary>
    private const int PieceBytes = 128;
    private static readonly TimeSpan PieceGap = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Port 0 lets the system pick a free port, which Port then reads back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _target;

    public ThrottledProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Volatile because the test's thread sets it while pump tasks read it.
    /// </summary>
    public volatile bool Slow;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                NetworkStream fromClient = client.GetStream(), fromServer = server.GetStream();
                Task up = PumpAsync(fromClient, fromServer, throttled: false);
                Task down = PumpAsync(fromServer, fromClient, throttled: true);
                // The first direction to end finishes the relay: leaving the using blocks closes
                // both sockets, which also ends the other pump.
                await Task.WhenAny(up, down);
            }
            catch (Exception)
            {
                // Either side closing ends the relay.
            }
        }
    }

    private async Task PumpAsync(Stream from, Stream to, bool throttled)
    {
        byte[] buffer = new byte[16 * 1024];
        int n;
        while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
        {
            for (int at = 0; at < n;)
            {
                // Decided anew for each piece: 300 bytes go out as 128, 128 and 44, but if Slow is
                // turned off after the first piece, the other 172 follow in one write.
                int piece = throttled && Slow ? Math.Min(PieceBytes, n - at) : n - at;
                await to.WriteAsync(buffer.AsMemory(at, piece), _stop.Token);
                await to.FlushAsync(_stop.Token);
                at += piece;
                if (throttled && Slow)
                {
                    await Task.Delay(PieceGap, _stop.Token);
                }
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _listener.Dispose();
        _stop.Dispose();
    }
}

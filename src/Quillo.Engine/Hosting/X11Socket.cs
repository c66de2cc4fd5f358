using System.Globalization;
using System.Net.Sockets;

namespace Quillo.Engine.Hosting;

/// <summary>
/// Checks that the X server named by DISPLAY accepts connections, by connecting to its socket.
/// Raylib crashes instead of failing when it cannot reach the server, and probing with Xlib itself
/// before the window library has set Xlib up for threads makes it crash now and then.
/// </summary>
public static class X11Socket
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    public static string? Problem(string display)
    {
        if (!TryParse(display, out string host, out int number))
        {
            return $"Cannot open a window: DISPLAY='{display}' is not an X display name.";
        }
        bool reached = host is "" or "unix" ? ConnectLocal(number) : ConnectTcp(host, number);
        return reached ? null : $"Cannot open a window: the X display '{display}' does not answer.";
    }

    /// <summary>Splits "[host]:number[.screen]".</summary>
    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            rest = rest[..dot];
        }
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number < 10_000;
    }

    private static bool ConnectLocal(int number)
    {
        string path = $"/tmp/.X11-unix/X{number}";
        // Servers listen on the socket file and, on Linux, on the same name in the abstract namespace.
        return Connect(new UnixDomainSocketEndPoint(path)) || (OperatingSystem.IsLinux() && Connect(new UnixDomainSocketEndPoint("\0" + path)));
    }

    private static bool ConnectTcp(string host, int number)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + number).Wait(ConnectTimeout) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Connect(UnixDomainSocketEndPoint endpoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endpoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

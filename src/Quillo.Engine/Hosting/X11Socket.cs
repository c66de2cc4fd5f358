using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quillo.Engine.Hosting;

/// <summary>
/// Checks that the X server named by DISPLAY accepts connections, by connecting to its socket.
/// Raylib crashes instead of failing when it cannot reach the server, and probing with Xlib itself
/// before the window library has set Xlib up for threads makes it crash now and then.
/// </summary>
public static partial class X11Socket
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    public static string? Problem(string display)
    {
        string? problem = Problem(display, out IDisposable? connection);
        connection?.Dispose();
        return problem;
    }

    /// <param name="connection">
    /// The probe's connection, to be closed once the window library has connected: a connection closed
    /// just before keeps the server busy, and opening the window took a tenth longer after one.
    /// </param>
    public static string? Problem(string display, out IDisposable? connection)
    {
        connection = null;
        if (!TryParse(display, out string host, out int number))
        {
            return $"Cannot open a window: DISPLAY='{display}' is not an X display name.";
        }
        connection = host is "" or "unix" ? ConnectLocal(number) : ConnectTcp(host, number);
        return connection != null ? null : $"Cannot open a window: the X display '{display}' does not answer.";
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

    private static IDisposable? ConnectLocal(int number)
    {
        string path = $"/tmp/.X11-unix/X{number}";
        if (OperatingSystem.IsLinux())
        {
            // Straight through the C library: the managed sockets' start-up took longer than the connect
            // itself, and this comes before the window can start opening. Servers listen on the socket
            // file and on the same name in the abstract namespace.
            return LinuxSocket.Connect(path, abstractName: false) ?? LinuxSocket.Connect(path, abstractName: true);
        }
        return Connect(new UnixDomainSocketEndPoint(path));
    }

    private static TcpClient? ConnectTcp(string host, int number)
    {
        var client = new TcpClient();
        try
        {
            if (client.ConnectAsync(host, 6000 + number).Wait(ConnectTimeout) && client.Connected)
            {
                return client;
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
        }
        client.Dispose();
        return null;
    }

    private static Socket? Connect(UnixDomainSocketEndPoint endpoint)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endpoint);
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>A Unix-domain stream connection made with the C library's calls (Linux's address layout).</summary>
    private static partial class LinuxSocket
    {
        private const int AfUnix = 1;
        private const int SockStream = 1;
        private const int SockCloexec = 0x80000;
        private const int PathCapacity = 108;

        public static unsafe SafeFileHandle? Connect(string path, bool abstractName)
        {
            // struct sockaddr_un: a 16-bit family, then the path; an abstract name starts with a zero byte
            // and is as long as the address length says, with no terminating zero.
            Span<byte> address = stackalloc byte[2 + PathCapacity];
            address.Clear();
            BitConverter.TryWriteBytes(address, (ushort)AfUnix);
            int offset = abstractName ? 3 : 2;
            int length = Encoding.UTF8.GetBytes(path, address[offset..^1]);
            int addressLength = offset + length + (abstractName ? 0 : 1);
            int fd = OpenSocket(AfUnix, SockStream | SockCloexec, 0);
            if (fd < 0)
            {
                return null;
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            fixed (byte* a = address)
            {
                if (ConnectSocket(fd, a, addressLength) == 0)
                {
                    return handle;
                }
            }
            handle.Dispose();
            return null;
        }

        [LibraryImport("libc", EntryPoint = "socket")]
        private static partial int OpenSocket(int domain, int type, int protocol);

        [LibraryImport("libc", EntryPoint = "connect")]
        private static unsafe partial int ConnectSocket(int fd, byte* address, int addressLength);
    }
}

/*
 * Runs the real game as a child process against two kinds of unusable X display and checks both
 * its exit code and the reason it prints. Each test starts its display, hands the name to RunGame,
 * which passes it on in the DISPLAY variable, and disposes the display at the end. One display is
 * an Xvfb server started without GLX; the other is a bare Unix socket that accepts a connection
 * and hangs up.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Quillo.Engine.Hosting;

namespace Quillo.WindowTests;

/// <summary>
/// Displays the window library cannot make a window on, and, left to itself, crashes the process
/// after: the game says why and exits with the no-display code instead.
/// </summary>
public sealed class RefusedDisplayTests
{
    [WindowFact]
    public void On_an_x_server_without_opengl_the_game_says_so_and_exits()
    {
        using var server = XServerWithoutGlx.Start();

        (int code, string said) = RunGame(server.Display);

        Assert.True(code == WindowHost.ExitNoDisplay, $"exit code {code}:\n{said}");
        Assert.Contains("Cannot open a window: the display offers no OpenGL the game can draw with (GLX: GLX extension not found).", said, StringComparison.Ordinal);
    }

    [WindowFact]
    public void On_a_display_socket_that_hangs_up_the_game_says_so_and_exits()
    {
        using var server = HangingUpSocket.Start();

        (int code, string said) = RunGame(server.Display);

        Assert.True(code == WindowHost.ExitNoDisplay, $"exit code {code}:\n{said}");
        Assert.Contains($"Cannot open a window: the display could not be reached (X11: Failed to open display {server.Display}).", said, StringComparison.Ordinal);
    }

    private static (int Code, string Said) RunGame(string display)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppStartTests.GameDll);
        start.Environment["DISPLAY"] = display;
        start.Environment["QUILLO_DATA_DIR"] = Directory.CreateTempSubdirectory("quillo-refused-").FullName;
        using Process game = Process.Start(start)!;
        // Both streams are read while the game runs, since a full pipe that nobody empties would
        // block it and look like a hang.
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"The game kept running on display {display}.");
        }
        // Result waits until each stream has ended, and the two are joined so that a test finds
        // the message on either.
        return (game.ExitCode, output.Result + errors.Result);
    }

    /// <summary>A virtual X server of its own with the GLX extension switched off.</summary>
    private sealed class XServerWithoutGlx : IDisposable
    {
        private readonly Process _server;

        private XServerWithoutGlx(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public string Display { get; }

        public static XServerWithoutGlx Start()
        {
            // The server picks a free display number and writes it to the descriptor given (its output).
            var start = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp", "-extension", "GLX" })
            {
                start.ArgumentList.Add(a);
            }
            Process server = Process.Start(start)!;
            // Nothing uses this text, but it is read so that the server cannot stall on a full
            // error pipe.
            _ = server.StandardError.ReadToEndAsync();
            Task<string?> number = server.StandardOutput.ReadLineAsync();
            // The line is null if the server ends without writing one, and the wait gives up after
            // 20 seconds. No object owns the server yet, so it is killed here and not by Dispose.
            if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
            {
                server.Kill();
                throw new InvalidOperationException("Xvfb did not say which display it took.");
            }
            return new XServerWithoutGlx(server, ":" + number.Result.Trim());
        }

        public void Dispose()
        {
            _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }

    /// <summary>Something listening on a display's socket that takes each connection and closes it at once.</summary>
    private sealed class HangingUpSocket : IDisposable
    {
        private readonly Socket _listener;
        private readonly string _path;
        private readonly CancellationTokenSource _stop = new();

        private HangingUpSocket(Socket listener, string path, int number)
        {
            _listener = listener;
            _path = path;
            Display = ":" + number;
            // Started last, because the loop uses _listener, which must be set by then.
            _ = Task.Run(HangUpOnEach);
        }

        public string Display { get; }

        public static HangingUpSocket Start()
        {
            // A number counts as free when it has neither a socket nor a lock file. With only 5800
            // in use the result is 5801 and the display ":5801"; with all 200 in use First throws.
            int number = Enumerable.Range(5800, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
            string path = $"/tmp/.X11-unix/X{number}";
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            // Listening starts before the display name is given out, so a game that connects
            // before the first accept waits in the queue.
            listener.Listen(16);
            return new HangingUpSocket(listener, path, number);
        }

        private async Task HangUpOnEach()
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    using Socket client = await _listener.AcceptAsync(_stop.Token);
                    // The game's connect succeeds and the stream then ends without a reply, unlike
                    // a socket nobody listens on, which refuses the connect.
                    client.Close();
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Stopped.
            }
        }

        public void Dispose()
        {
            // Cancelling first ends a pending accept through its token before the socket goes.
            // Deleting the path lets the check in Start see the number as free again.
            _stop.Cancel();
            _listener.Dispose();
            File.Delete(_path);
            _stop.Dispose();
        }
    }
}

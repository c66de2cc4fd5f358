using System.Diagnostics;
using Quillo.Engine.Hosting;

namespace Quillo.WindowTests;

/// <summary>
/// An X server without OpenGL: the window library cannot make a window there and, left to itself,
/// crashes the process. The game says why and exits with the no-display code instead.
/// </summary>
public sealed class DisplayWithoutOpenGlTests
{
    [WindowFact]
    public void The_game_says_the_display_has_no_opengl_and_exits_instead_of_crashing()
    {
        using var server = XServerWithoutGlx.Start();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppStartTests.GameDll);
        start.Environment["DISPLAY"] = server.Display;
        start.Environment["QUILLO_DATA_DIR"] = Directory.CreateTempSubdirectory("quillo-noglx-").FullName;
        using Process game = Process.Start(start)!;
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("The game kept running on a display without OpenGL.");
        }

        string said = output.Result + errors.Result;
        Assert.True(game.ExitCode == WindowHost.ExitNoDisplay, $"exit code {game.ExitCode}:\n{said}");
        Assert.Contains("Cannot open a window: the display offers no OpenGL the game can draw with (GLX: GLX extension not found).", said, StringComparison.Ordinal);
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
            _ = server.StandardError.ReadToEndAsync();
            Task<string?> number = server.StandardOutput.ReadLineAsync();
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
}

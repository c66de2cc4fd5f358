using System.Net;
using System.Net.Sockets;

namespace Quillo.WindowTests;

/// <summary>The autopilot's demo in the window plays, but its runs are nobody's: no records, nothing sent.</summary>
public sealed class AutopilotDemoTests
{
    [WindowFact]
    public void The_demo_keeps_its_runs_out_of_the_players_folder_and_off_the_leaderboard()
    {
        using var service = new TcpListener(IPAddress.Loopback, 0);
        service.Start();
        string home = Directory.CreateTempSubdirectory("quillo-demo-home-").FullName;
        try
        {
            var environment = new Dictionary<string, string>
            {
                // Nothing chosen: the desktop's own data folder, and a service named as the play script does.
                ["QUILLO_DATA_DIR"] = "",
                ["XDG_DATA_HOME"] = home,
                ["QUILLO_URL_API"] = $"https://127.0.0.1:{((IPEndPoint)service.LocalEndpoint).Port}/",
                // The system's roots: no missing root file stops a request before it would connect.
                ["QUILLO_TRUSTED_ROOT"] = "",
            };
            using (WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll, "--autopilot"], "Quillo", environment))
            {
                _ = app.Screenshot();
                app.Key("Escape");
                Thread.Sleep(300);
                app.Key("Return");
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!app.Output.Contains("Current level : ", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(20) && !app.HasExited)
                {
                    Thread.Sleep(100);
                }
                Assert.True(app.Output.Contains("Current level : ", StringComparison.Ordinal), "The demo run did not start.\n" + app.Output);
                // Long enough for the run scene's own registration attempt (1 s) and a few bounces.
                Thread.Sleep(2000);
                Assert.False(app.HasExited, app.Output);
            }

            Assert.False(service.Pending(), "the demo called the leaderboard");
            Assert.False(File.Exists(Path.Combine(home, "quillo", "records.db")), "the demo wrote into the player's records");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [WindowFact]
    public void The_demo_plays_at_a_chosen_skill()
    {
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll, "--autopilot=casual"], "Quillo");
        _ = app.Screenshot();
        app.Key("Escape");
        Thread.Sleep(300);
        app.Key("Return");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!app.Output.Contains("Current level : ", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(20) && !app.HasExited)
        {
            Thread.Sleep(100);
        }
        Assert.True(app.Output.Contains("Current level : ", StringComparison.Ordinal), "The demo run did not start.\n" + app.Output);
        Thread.Sleep(1500);
        Screenshot before = app.Screenshot();
        Thread.Sleep(400);
        Screenshot after = app.Screenshot();

        Assert.False(app.HasExited, app.Output);
        string folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(app.Folder, "shot3.png"), Path.Combine(folder, "autopilot-demo-casual.png"), overwrite: true);
        Assert.True(Differs(before, after), "nothing moved in the demo");
    }

    private static bool Differs(Screenshot a, Screenshot b)
    {
        for (int y = 0; y < Math.Min(a.Height, b.Height); y += 4)
        {
            for (int x = 0; x < Math.Min(a.Width, b.Width); x += 4)
            {
                if (!b.Is(x, y, a.At(x, y), tolerance: 24))
                {
                    return true;
                }
            }
        }
        return false;
    }
}

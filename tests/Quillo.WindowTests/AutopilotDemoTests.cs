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
                GameScreens.StartDemoRun(app);
                // The run scene's own registration attempt comes a second after it starts: it goes to nowhere.
                int runStart = app.Output.IndexOf(GameScreens.RunStarted, StringComparison.Ordinal);
                Assert.True(
                    SpinWait.SpinUntil(() => app.Output.IndexOf(OfflineRegister, runStart, StringComparison.Ordinal) >= 0 || app.HasExited, TimeSpan.FromSeconds(20)),
                    "The run scene made no registration attempt.\n" + app.Output);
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
    public void The_demo_starts_playing_at_a_chosen_skill_by_itself()
    {
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll, "--autopilot=casual"], "Quillo");
        // Not a key is pressed: the demo opens on its run, with no profile screen or menu in the way.
        GameScreens.StartDemoRun(app);
        Screenshot before = app.Screenshot();
        Screenshot after = app.WaitForScreen(s => Differs(before, s), TimeSpan.FromSeconds(10));

        Assert.False(app.HasExited, app.Output);
        GameScreens.KeepLatest(app, "autopilot-demo-casual");
        Assert.True(Differs(before, after), "nothing moved in the demo");
        // The Tarko is orange too and may cross a button's place in one picture, not in all of them.
        Screenshot[] shots = [before, after, app.Screenshot(), app.Screenshot()];
        Assert.False(shots.All(s => GameScreens.ProfileUp(app, s)), "the demo shows the profile screen");
        Assert.False(shots.All(s => GameScreens.MenuUp(app, s)), "the demo shows the start menu");
    }

    private const string OfflineRegister = "https://127.0.0.1:9/api/Tarkoes";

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

/*
 * Records an autopilot run to a file, starts the game on that replay and judges playback from
 * screenshots alone. An orange pixel shows that the watch bar is up, and comparing the play field
 * in two shots tells whether the run is moving. Logical positions are turned into window pixels
 * through the screenshot's letterbox.
 */
using System.Numerics;

namespace Quillo.WindowTests;

/// <summary>A replay opened from the command line plays in the window with the watch bar, pauses on Space and closes on Escape.</summary>
public sealed class WatchWindowTests
{
    private static readonly (byte R, byte G, byte B) Orange = (0xF2, 0x8C, 0x28);

    [WindowFact]
    public void A_replay_opens_into_watching_pauses_on_space_and_escape_closes_the_window()
    {
        string scratch = Directory.CreateTempSubdirectory("quillo-window-watch-").FullName;
        string replay = Path.Combine(scratch, "run.replay");
        Quillo.Scenes.HeadlessRun.Run(60f, seed: 9, Quillo.Gameplay.AutopilotSkill.Perfect, new StringWriter(), Path.Combine(scratch, "data"), recordFile: replay);
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll, "--replay", replay], "Quillo");

        // The bar's play button (orange) sits at the bottom left.
        Screenshot playing = app.WaitForScreen(s => s.Is(At(app, s, new Vector2(20, 768)).X, At(app, s, new Vector2(20, 768)).Y, Orange, 30), TimeSpan.FromSeconds(30));
        GameScreens.KeepLatest(app, "watch-playing");
        app.Key("4");
        Thread.Sleep(1500);
        app.Key("space");
        // Gives the pause time to take effect; a reference shot taken while the run still moved
        // would differ from the next one.
        Thread.Sleep(300);
        Screenshot paused = app.Screenshot();
        Thread.Sleep(700);
        Screenshot stillPaused = app.Screenshot();
        GameScreens.KeepLatest(app, "watch-paused");
        Assert.True(SamePlayField(app, paused, stillPaused), "The run moved on while paused.\n" + app.Output);
        app.Key("space");
        Thread.Sleep(700);
        // Compared with the paused picture, so one changed sample is enough to show that the run
        // went on.
        Assert.False(SamePlayField(app, stillPaused, app.Screenshot()), "The run did not go on after Space.\n" + app.Output);

        app.Key("Escape");
        // Waiting for the exit also ensures the game has ended before the folder with its replay
        // is deleted.
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
        Directory.Delete(scratch, recursive: true);
    }

    private static (int X, int Y) At(WindowAppDriver app, Screenshot s, Vector2 logical)
    {
        Vector2 p = app.LetterboxOf(s).ToWindow(logical);
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>The play field above the bar, sampled on a grid.</summary>
    private static bool SamePlayField(WindowAppDriver app, Screenshot a, Screenshot b)
    {
        // Samples 42 rows by 32 columns; the last row is y = 705, clear of the bar's button at
        // 768.
        for (int y = 90; y < 720; y += 15)
        {
            for (int x = 5; x < 475; x += 15)
            {
                (int px, int py) = At(app, a, new Vector2(x, y));
                // Both shots are read at a position worked out from the first one's letterbox, so
                // the window must keep its size between them. Colours must match exactly.
                if (a.At(px, py) != b.At(px, py))
                {
                    return false;
                }
            }
        }
        return true;
    }
}

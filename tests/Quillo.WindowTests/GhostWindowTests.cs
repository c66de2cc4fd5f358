/*
 * Runs the game as its own process on one fixed daily climb and checks, from its output and one
 * screenshot, that the ghost and the blue daily tag appear. An autopilot run is recorded first,
 * under the same date as the --daily argument, into the replay folder of a scratch data directory.
 * The game is then pointed at that directory through QUILLO_DATA_DIR, so the recording has to be
 * finished before the process starts.
 */
using System.Numerics;

namespace Quillo.WindowTests;

/// <summary>A daily climb in the window with the day's best kept run climbing along as a ghost.</summary>
public sealed class GhostWindowTests
{
    private static readonly (byte R, byte G, byte B) TagBlue = (0x2E, 0x86, 0xDE);

    [WindowFact]
    public void The_daily_climb_shows_its_tag_and_the_days_best_run_as_a_ghost()
    {
        string scratch = Directory.CreateTempSubdirectory("quillo-window-ghost-").FullName;
        string data = Path.Combine(scratch, "data");
        string replays = Path.Combine(data, Quillo.Replays.ReplayFolder.FolderName);
        Directory.CreateDirectory(replays);
        // The day's best run so far: the autopilot's, kept as the game keeps a run's replay.
        Quillo.Scenes.HeadlessRun.Run(40f, seed: null, Quillo.Gameplay.AutopilotSkill.Perfect, new StringWriter(), Path.Combine(scratch, "recording"),
            recordFile: Path.Combine(replays, "0123456789abcdef01234567" + Quillo.Replays.ReplayFolder.Extension), daily: new DateOnly(2027, 1, 3));
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll, "--daily", "2027-01-03"], "Quillo",
            new Dictionary<string, string> { ["QUILLO_DATA_DIR"] = data });

        Assert.True(app.WaitForOutput("Ghost: the day's best run climbs along", TimeSpan.FromSeconds(30)), "No ghost came.\n" + app.Output);
        Thread.Sleep(1200);
        Screenshot shot = app.Screenshot();
        GameScreens.KeepLatest(app, "ghost-daily");
        Vector2 tag = app.LetterboxOf(shot).ToWindow(new Vector2(18, 74));
        Vector2 tagEnd = app.LetterboxOf(shot).ToWindow(new Vector2(140, 96));
        bool tagged = false;
        // One pixel within 40 of the blue is enough, so both loops stop at the first hit in the
        // box.
        for (int y = (int)tag.Y; y < (int)tagEnd.Y && !tagged; y++)
        {
            for (int x = (int)tag.X; x < (int)tagEnd.X && !tagged; x++)
            {
                tagged = shot.Is(x, y, TagBlue, 40);
            }
        }
        Assert.True(tagged, "The HUD shows no daily tag.\n" + app.Output);

        // The game's data folder lies under scratch, so the process is ended and waited for before
        // the folder is deleted.
        app.Terminate();
        app.WaitForExit(TimeSpan.FromSeconds(15));
        Directory.Delete(scratch, recursive: true);
    }
}

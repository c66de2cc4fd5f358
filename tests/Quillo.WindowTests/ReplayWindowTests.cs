/*
 * Starts the game as a separate process that records to a given path, plays a short run with real
 * input and terminates it mid-run. The recording is then replayed in the test's own process, and
 * its outcome is compared with the stored score and the copy kept in the data folder.
 */
using System.Numerics;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Replays;
using Quillo.Wire.Replays;

namespace Quillo.WindowTests;

/// <summary>A run played in the window, with real keys, a rock, a pause and the window's own frame clock, replays headless to the same run.</summary>
public sealed class ReplayWindowTests
{
    [WindowFact]
    public void A_window_run_cut_short_replays_headless_to_the_same_run_and_is_kept_under_its_scores_id()
    {
        string scratch = Directory.CreateTempSubdirectory("quillo-window-replay-").FullName;
        string recorded = Path.Combine(scratch, "run.replay");
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll, "--record", recorded], "Quillo");
        GameScreens.FirstLaunchToMenu(app);
        GameScreens.PlayFromMenu(app);
        app.HoldKey("Right", TimeSpan.FromMilliseconds(400));
        app.ClickLogical(new Vector2(240, 200));
        app.HoldKey("Left", TimeSpan.FromMilliseconds(600));
        // The second press resumes play, so the recording spans a pause of about 500 ms with input
        // on both sides.
        app.Key("p");
        Thread.Sleep(500);
        app.Key("p");
        app.HoldKey("Right", TimeSpan.FromMilliseconds(300));

        app.Terminate();

        // The files are read only after the process has gone; any exit code passes, only a timeout
        // fails.
        Assert.NotNull(app.WaitForExit(TimeSpan.FromSeconds(15)));
        byte[] bytes = File.ReadAllBytes(recorded);
        ReplayOutcome outcome = ReplayRun.Verify(bytes);
        Assert.True(outcome.Verified, outcome.Why);
        // Keeps a nearly empty recording from passing; the held keys alone last 1.3 seconds.
        Assert.True(outcome.FramesPlayed > 60, $"{outcome.FramesPlayed} frames");
        string file = Path.Combine(app.Folder, "data", StoreConfiguration.DefaultFileName);
        using RecordStore store = RecordStore.Open(new StoreConfiguration { FilePath = file, SchemaVersion = RecordSchema.Version }, RecordSchema.Types);
        UserScore run = Assert.Single(store.All<UserScore>());
        // Ties the replay to this run's row by both id and score.
        Assert.Equal((run.Id.ToString(), run.Score), (outcome.Header.ScoreId, outcome.Header.ClaimedScore));
        string kept = Path.Combine(app.Folder, "data", ReplayFolder.FolderName, run.Id + ReplayFolder.Extension);
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Directory.Delete(scratch, recursive: true);
    }
}

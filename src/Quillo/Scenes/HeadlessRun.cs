using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Engine.Platform;
using Quillo.Gameplay;
using Quillo.Records;
using Quillo.Replays;

namespace Quillo.Scenes;

/// <summary>
/// Runs the game scene without a window for a number of game seconds and prints what happened.
/// A headless run is a test drive, not the player's game: its records go to a scratch folder unless a
/// data folder is chosen, and it sends nothing unless QUILLO_URL_API names a service.
/// </summary>
public static class HeadlessRun
{
    /// <param name="dataFolder">A folder chosen for the run's records; null for a scratch one unless QUILLO_DATA_DIR is set.</param>
    /// <param name="verbose">Every debug line goes to standard error, not only the errors.</param>
    /// <param name="errors">Where a refusal to start goes (standard error by default).</param>
    /// <param name="recordFile">Where the run's replay goes at its end; null for none.</param>
    /// <param name="daily">The day whose daily climb the run plays; null for an ordinary run.</param>
    public static int Run(float seconds, int? seed, AutopilotSkill? autopilot, TextWriter output, string? dataFolder = null, bool verbose = false, TextWriter? errors = null,
        string? recordFile = null, DateOnly? daily = null)
    {
        errors ??= Console.Error;
        using var drive = new TestDrive(QuilloApp.Identity, dataFolder);
        using DataFolderLock claim = DataFolderLock.Take(new AppPaths(QuilloApp.Identity, drive.DataFolder));
        if (DataFolderGate.Check(claim) is DataFolderGate.Refusal refusal)
        {
            errors.WriteLine(refusal.Message);
            return refusal.ExitCode;
        }
        // A log in a scratch folder goes with the folder unread: the run writes none.
        var host = new HeadlessHost(QuilloApp.RunOptions(seed, drive.DataFolder, verbose, writeLogFile: !drive.IsScratch), frameTime: 1f / 60f);
        QuilloApp.Install(host.Engine, TestDrive.Settings(host.Engine.Paths, serviceIfNamed: true), autopilot is null ? null : autopilot with { Seed = seed });
        if (recordFile != null)
        {
            host.Engine.Services.Set(new ReplayChoices(recordFile, KeepInDataFolder: false));
        }
        if (daily is DateOnly day)
        {
            host.Engine.Services.Set(new DailyRun(day));
        }
        host.LoadScene(SceneNames.Game);
        int peak = 0;
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames && !host.Engine.QuitRequested; i++)
        {
            host.Step();
            peak = Math.Max(peak, host.Scene.LiveObjectCount);
        }
        Scene scene = host.Scene;
        RunRecorder.Of(scene)?.Finish();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene: {scene.Name}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game_seconds: {host.Engine.Time.Time:0.00}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: {host.Engine.Time.FrameCount}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"live_objects: {scene.LiveObjectCount}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak_live_objects: {peak}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"component_faults: {host.Engine.Faults.Count}"));
        foreach (KeyValuePair<string, string> line in GameSceneBuilder.Summary(scene))
        {
            output.WriteLine($"{line.Key}: {line.Value}");
        }
        host.Engine.Shutdown();
        // Runs that reached neither the store nor the file beside it: said, and the exit code tells a script.
        RecordsSession records = RecordsSession.Of(host.Engine);
        if (records.HasUnsavedRuns && !records.TrySaveHeldRuns(host.Engine.Paths))
        {
            errors.WriteLine(records.UnsavedRunsMessage(host.Engine.Paths, retry: false));
            return DataFolderGate.ExitRunsNotSaved;
        }
        return 0;
    }
}

using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Engine.Platform;

namespace Quillo.Scenes;

/// <summary>
/// Runs the game scene without a window for a number of game seconds and prints what happened.
/// A headless run is a test drive, not the player's game: unless a data folder is chosen it keeps its
/// records in a scratch folder, and unless QUILLO_URL_API names a service it sends nothing, so the
/// player's own best and the leaderboard never get the autopilot's scores.
/// </summary>
public static class HeadlessRun
{
    /// <summary>Nothing listens on the discard port: requests fail at once on this machine.</summary>
    public const string OfflineAddress = "https://127.0.0.1:9/";

    public const string ServiceAddressVariable = "QUILLO_URL_API";

    public static int Run(float seconds, int? seed, bool autopilot, TextWriter output)
    {
        string? scratch = AppPaths.IsChosen ? null : Directory.CreateTempSubdirectory("quillo-headless-").FullName;
        if (scratch != null)
        {
            AppPaths.OverrideDataFolder(scratch);
        }
        try
        {
            return RunIn(seconds, seed, autopilot, output);
        }
        finally
        {
            if (scratch != null)
            {
                AppPaths.OverrideDataFolder(null);
                Directory.Delete(scratch, recursive: true);
            }
        }
    }

    private static int RunIn(float seconds, int? seed, bool autopilot, TextWriter output)
    {
        GameSettings settings = GameSettings.Load();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ServiceAddressVariable)))
        {
            settings.Url_Api = OfflineAddress;
        }
        var host = new HeadlessHost(QuilloApp.Options(seed), frameTime: 1f / 60f);
        QuilloApp.Install(host.Engine, settings);
        if (autopilot)
        {
            GameSceneBuilder.UseAutopilot = true;
        }
        host.LoadScene(GameSceneBuilder.SceneName);
        int peak = 0;
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames && !host.Engine.QuitRequested; i++)
        {
            host.Step();
            peak = Math.Max(peak, host.Scene.LiveObjectCount);
        }
        Scene scene = host.Scene;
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
        return 0;
    }
}

using System.Diagnostics;
using System.Globalization;
using Quillo.Engine.Hosting;
using Quillo.Engine.Platform;
using Quillo.Gameplay;
using Quillo.Scenes;

namespace Quillo.Bench;

/// <summary>
/// The autopilot plays the whole game scene headless for ten minutes of game time (a fresh run
/// whenever one ends). Allocation is measured after the first minute, once every template and
/// sound has been made.
/// </summary>
public static class GameplayBench
{
    private const float GameSeconds = 600f;
    private const float WarmUpSeconds = 60f;

    public static void Run(TextWriter output)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-bench-gameplay-").FullName;
        AppPaths.OverrideDataFolder(folder);
        try
        {
            Measure(output);
        }
        finally
        {
            AppPaths.OverrideDataFolder(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(TextWriter output)
    {
        HeadlessHost host = AutopilotRun.Start(seed: 1);
        int totalFrames = (int)MathF.Ceiling(GameSeconds / AutopilotRun.FrameTime);
        int warmUpFrames = (int)MathF.Ceiling(WarmUpSeconds / AutopilotRun.FrameTime);
        int peak = 0;
        int runs = 1;
        double gameTime = 0;
        long steadyBytes = 0;
        int steadyFrames = 0;

        var watch = Stopwatch.StartNew();
        for (int frame = 0; frame < totalFrames; frame++)
        {
            if (AutopilotRun.IsOver(host.Scene))
            {
                // The run's end stops game time; the next run starts afresh.
                gameTime += host.Engine.Time.Time;
                AutopilotRun.End(host);
                host = AutopilotRun.Start(seed: 1 + runs);
                runs++;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            if (frame >= warmUpFrames)
            {
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                steadyFrames++;
            }
            peak = Math.Max(peak, host.Scene.LiveObjectCount);
        }
        watch.Stop();
        gameTime += host.Engine.Time.Time;
        double wall = watch.Elapsed.TotalSeconds;
        double physicsSteps = gameTime / host.Engine.Time.FixedDeltaTime;

        output.WriteLine(Line($"gameplay_sim_seconds_per_wall_second: {gameTime / wall:0.0} s/s"));
        output.WriteLine(Line($"gameplay_physics_steps_per_second: {physicsSteps / wall:0} steps/s"));
        output.WriteLine(Line($"gameplay_bytes_per_frame: {(double)steadyBytes / Math.Max(1, steadyFrames):0.#} B"));
        output.WriteLine(Line($"gameplay_peak_live_objects: {peak} objects"));
        output.WriteLine(Line($"gameplay_runs: {runs} runs"));
        output.WriteLine(Line($"gameplay_level_reached: {AutopilotRun.LevelOf(host.Scene)} level"));
        AutopilotRun.End(host);
    }

    private static string Line(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
        MeasureEffects(output, host);
        AutopilotRun.End(host);
    }

    /// <summary>
    /// The effects alone, busier than any run: every kind emitted every frame into the scene's pool,
    /// moved and drawn. Measured after a warm-up, like the run above.
    /// </summary>
    private static void MeasureEffects(TextWriter output, HeadlessHost host)
    {
        const int warmUp = 600;
        const int frames = 6000;
        const float dt = AutopilotRun.FrameTime;
        Effects effects = host.Scene.FindComponent<Effects>() ?? throw new InvalidOperationException("The game scene has no effects.");
        var canvas = new CountingCanvas();
        int capacity = effects.Pool.Capacity;
        long bytes = 0;
        for (int frame = 0; frame < warmUp + frames; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var at = new Vector2(frame % 7 - 3f, frame * 0.01f);
            effects.LandingDust(at);
            effects.BreakSparks(at);
            effects.FuseEmbers(at, dt);
            effects.ThrowPuff(at, Vector2.UnitY);
            effects.Pool.Update(dt);
            effects.DrawInWorld(canvas);
            if (frame >= warmUp)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        output.WriteLine(Line($"effects_bytes_per_frame: {(double)bytes / frames:0.#} B"));
        output.WriteLine(Line($"effects_pool_particles: {effects.Pool.Capacity} particles (at start {capacity}, {effects.Pool.AliveCount} alive)"));
    }

    private static string Line(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

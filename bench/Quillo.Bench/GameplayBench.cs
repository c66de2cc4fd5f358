using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillo.Engine.Hosting;
using Quillo.Gameplay;

namespace Quillo.Bench;

/// <summary>
/// The autopilot plays the whole game scene headless for ten minutes of game time (a fresh run
/// whenever one ends), first in a fresh process, then again warm. Allocation is measured after the
/// first minute, once every template and sound has been made.
/// </summary>
public static class GameplayBench
{
    private const float GameSeconds = 600f;
    private const float WarmUpSeconds = 60f;

    public static void Run(TextWriter output)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-bench-gameplay-").FullName;
        try
        {
            Measure(output, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private const int WarmRepeats = 3;

    private sealed record Played(double GameSeconds, double WallSeconds, double PhysicsSteps, long SteadyBytes, int SteadyFrames, int Peak, int Runs, int Level, HeadlessHost Host);

    private static void Measure(TextWriter output, string folder)
    {
        // Without a sound device the long sounds are made at their first use, which may come after the
        // first minute; a window makes them ahead on a worker thread. Made here, they are not counted as
        // a frame's garbage.
        _ = (Quillo.Assets.Sounds.PlayerSounds.Propeller, Quillo.Assets.Sounds.PlayerSounds.RocketEngine, Quillo.Assets.Sounds.PlayerSounds.GameOver);
        Played fresh = Play(folder);
        output.WriteLine(Line($"gameplay_sim_seconds_per_wall_second: {fresh.GameSeconds / fresh.WallSeconds:0.0} s/s"));
        output.WriteLine(Line($"gameplay_physics_steps_per_second: {fresh.PhysicsSteps / fresh.WallSeconds:0} steps/s"));
        output.WriteLine(Line($"gameplay_bytes_per_frame: {(double)fresh.SteadyBytes / Math.Max(1, fresh.SteadyFrames):0.#} B"));
        output.WriteLine(Line($"gameplay_peak_live_objects: {fresh.Peak} objects"));
        output.WriteLine(Line($"gameplay_runs: {fresh.Runs} runs"));
        output.WriteLine(Line($"gameplay_level_reached: {fresh.Level} level"));
        MeasureEffects(output, fresh.Host);
        AutopilotRun.End(fresh.Host);

        // The same ten minutes again in this process, now that the code is compiled: median of a few.
        List<double> warm = [.. Enumerable.Range(0, WarmRepeats).Select(_ => PlayAndEnd(folder)).Order()];
        output.WriteLine(Line($"gameplay_warm_sim_seconds_per_wall_second: {warm[warm.Count / 2]:0.0} s/s"));
    }

    private static double PlayAndEnd(string folder)
    {
        Played played = Play(folder);
        AutopilotRun.End(played.Host);
        return played.GameSeconds / played.WallSeconds;
    }

    /// <summary>Ten game minutes from a new run; the host is left with the last run's scene.</summary>
    private static Played Play(string folder)
    {
        HeadlessHost host = AutopilotRun.Start(seed: 1, dataFolder: folder);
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
                host = AutopilotRun.Start(seed: 1 + runs, dataFolder: folder);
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
        var played = new Played(gameTime, watch.Elapsed.TotalSeconds, gameTime / host.Engine.Time.FixedDeltaTime,
            steadyBytes, steadyFrames, peak, runs, AutopilotRun.LevelOf(host.Scene), host);
        return played;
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

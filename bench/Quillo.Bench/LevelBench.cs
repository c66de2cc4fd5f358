using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Level;
using Quillo.Scenes;

namespace Quillo.Bench;

/// <summary>
/// The level's part of the game scene, headless: 5,330 regular platforms handed one by one to the
/// death line, which is all it takes to climb from level 1 to 533. Between hand-overs the view rises
/// to the platform handed over and one frame lets the line take what the climb left below it, as in
/// play; only the hand-overs are timed.
/// </summary>
public static class LevelBench
{
    private const int HandOvers = 5330;

    public static void Run(TextWriter output)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Register("level", Build).LoadScene("level");
        host.Step();
        Scene scene = host.Scene;
        PlatformGenerate generator = scene.FindComponent<PlatformGenerate>()!;
        DeadLine deadLine = scene.FindComponent<DeadLine>()!;
        SceneObject camera = scene.MainCamera!.Owner;
        float cameraAboveLine = camera.Position.Y - deadLine.Owner.Position.Y;

        long ticks = 0;
        long bytes = 0;
        var perCall = new long[HandOvers];
        for (int c = 0; c < HandOvers; c++)
        {
            SceneObject lowest = LowestRegular(scene);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            deadLine.Enter(lowest);
            long elapsed = Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            ticks += elapsed;
            perCall[c] = elapsed;

            // One frame to let the removal through, then the view rises and the line takes what lies below.
            host.Step();
            // The line's top edge up to the height handed over: the next regular platform stays above it.
            camera.Position = new Vector2(0, lowest.Position.Y - (WorldScale.DeathLineDepth / 2) + cameraAboveLine);
            host.Step();
        }
        Array.Sort(perCall);
        double toMicro = 1e6 / Stopwatch.Frequency;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level_final: {generator.gamelevel.CurrentLevel.LevelNumber} level"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level_dedplatform_mean: {ticks * toMicro / HandOvers:0.0} us"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level_dedplatform_median: {perCall[HandOvers / 2] * toMicro:0.0} us"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level_dedplatform_bytes: {(double)bytes / HandOvers:0} B"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level_live_objects: {scene.LiveObjectCount} objects"));
    }

    private static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector2(0, WorldScale.ViewHalfHeight) };
        Camera view = camera.AddComponent(new Camera { OrthographicSize = WorldScale.ViewHalfHeight });
        scene.Add(camera);
        LevelParts.Build(scene, view);
    }

    private static SceneObject LowestRegular(Scene scene)
    {
        SceneObject? lowest = null;
        foreach (SceneObject o in scene.Objects)
        {
            if (o.Name == PlatformGenerate.ReqularPlatformName && !o.IsRemovePending && (lowest == null || o.Position.Y < lowest.Position.Y))
            {
                lowest = o;
            }
        }
        return lowest!;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;
using Quillo.Engine.UI;

namespace Quillo.Bench;

/// <summary>
/// The whole engine loop on a scene: ~150 objects with bodies and shapes and 20 trigger zones,
/// stepped headless one physics step per frame, so the scene glue is measured with the world.
/// </summary>
public static partial class SceneBench
{
    private const int Steps = 10_000;

    private sealed partial class Bouncer : Component
    {
        private Body? _body;

        protected override void Start() => _body = Owner.GetComponent<Body>();

        protected override void OnContactBegin(Contact contact) => _body!.Velocity = new Vector2(_body.Velocity.X, 10f);

        protected override void PhysicsTick()
        {
            // Keep the fallers inside the field, as the game's side zones do.
            Vector2 p = Owner.Position;
            if (p.X > 3f || p.X < -3f)
            {
                _body!.Velocity = new Vector2(-_body.Velocity.X, _body.Velocity.Y);
            }
        }
    }

    public static void Run(TextWriter output)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 5 }, frameTime: 1f / 50f);
        host.Register("bench", Build).LoadScene("bench");
        host.Step(300);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(Steps);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_objects: {host.Scene.LiveObjectCount} objects"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_steps_per_second: {Steps / watch.Elapsed.TotalSeconds:0} steps/s"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_bytes_per_step: {(double)allocated / Steps:0.##} B"));
        RunWithScreens(output);
        MeasureBuilding(output);
    }

    private static readonly int[] BuildSizes = [1_000, 10_000, 20_000];

    /// <summary>
    /// Scenes of 1,000 to 20,000 objects built from nothing (the builder and everything joining):
    /// the time per object should stay flat as the scene grows.
    /// </summary>
    private static void MeasureBuilding(TextWriter output)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 5 }, frameTime: 1f / 50f);
        host.Register("empty", static _ => { });
        host.LoadScene("empty");
        // Builds first, so the sizes below are timed on compiled code.
        BuildMicroseconds(host, 2_000);
        BuildMicroseconds(host, 2_000);
        var perObject = new List<double>();
        foreach (int size in BuildSizes)
        {
            double us = Enumerable.Range(0, 3).Select(_ => BuildMicroseconds(host, size)).Order().ElementAt(1) / size;
            perObject.Add(us);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_build_{size / 1000}k_objects_per_object: {us:0.00} us"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_build_per_object_ratio_20k_to_1k: {perObject[^1] / perObject[0]:0.00} x"));
    }

    private static double BuildMicroseconds(HeadlessHost host, int objects)
    {
        string name = "build" + objects;
        host.Register(name, scene => BuildMany(scene, objects));
        // Each build starts from a collected heap; a switch happens at the end of a frame: the empty
        // scene's frame, then the build.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        host.LoadScene(name);
        var watch = Stopwatch.StartNew();
        host.Step();
        watch.Stop();
        host.LoadScene("empty");
        host.Step();
        return watch.Elapsed.TotalMicroseconds;
    }

    /// <summary>
    /// Platforms, movers and fallers with their bodies, static zones, and every eighth a body with a
    /// shape on a child that rides on it and a child of its own with a body.
    /// </summary>
    private static void BuildMany(Scene scene, int objects)
    {
        GameRandom random = scene.Engine.Random;
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("o");
            o.LocalPosition = new Vector2(random.Range(-2.5f, 2.5f), i * 0.05f);
            switch (i % 8)
            {
                case 0:
                    o.AddComponent(new Body { Type = BodyType.Kinematic });
                    o.AddChild(new SceneObject("rider")).AddComponent(new Box { Size = new Vector2(0.5f, 0.2f) });
                    SceneObject own = o.AddChild(new SceneObject("own"));
                    own.AddComponent(new Body());
                    own.AddComponent(new Circle { Radius = 0.2f });
                    break;
                case 1 or 2 or 3:
                    o.AddComponent(new Box { Size = new Vector2(1.2f, 0.2f) });
                    break;
                case 4 or 5:
                    o.AddComponent(new Body { Type = BodyType.Kinematic });
                    o.AddComponent(new Box { Size = new Vector2(1.2f, 0.2f) });
                    break;
                default:
                    // The shape joins before its body, as components added in this order do.
                    o.AddComponent(new Box { Size = new Vector2(0.5f, 0.6f) });
                    o.AddComponent(new Body { FreezeRotation = true });
                    break;
            }
            scene.Add(o);
        }
    }

    /// <summary>A component with work in flight: a far delayed action and a task waiting on a reply.</summary>
    private sealed class Waiter : Component
    {
        private static readonly TaskCompletionSource NoReply = new();

        protected override void Start()
        {
            RunAfter(1e6f, static () => { });
            StartTask(Wait());
        }

        private static IEnumerator<object?> Wait()
        {
            yield return NoReply.Task;
        }
    }

    /// <summary>The same loop with the UI routing, a focused field, pending actions and waiting tasks.</summary>
    private static void RunWithScreens(TextWriter output)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 5 }, frameTime: 1f / 50f);
        UiSystem ui = UiSystem.Install(host.Engine);
        host.Register("bench", scene =>
        {
            Build(scene);
            BuildScreen(scene);
        }).LoadScene("bench");
        host.Step(300);
        ui.Focus(host.Scene.FindComponent<InputField>());

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(Steps);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_ui_bytes_per_frame: {(double)allocated / Steps:0.##} B"));
    }

    private static void BuildScreen(Scene scene)
    {
        SceneObject canvas = scene.Add(new SceneObject("canvas"));
        canvas.AddComponent(new UiRect { IsScreen = true });
        for (int i = 0; i < 10; i++)
        {
            SceneObject button = canvas.AddChild(new SceneObject("button"));
            button.AddComponent<UiRect>();
            button.AddComponent(new Button { Text = "Play" });
            SceneObject label = canvas.AddChild(new SceneObject("label"));
            label.AddComponent<UiRect>();
            label.AddComponent(new Label { Text = "score" });
        }
        SceneObject field = canvas.AddChild(new SceneObject("field"));
        field.AddComponent<UiRect>();
        field.AddComponent<InputField>();
        for (int i = 0; i < 10; i++)
        {
            scene.Add(new SceneObject("waiter")).AddComponent<Waiter>();
        }
    }

    private static void Build(Scene scene)
    {
        GameRandom random = scene.Engine.Random;
        for (int i = 0; i < 90; i++)
        {
            SceneObject platform = scene.Add(new SceneObject("platform"));
            platform.LocalPosition = new Vector2(random.Range(-2.5f, 2.5f), i * 0.6f);
            platform.AddComponent(new Box { Size = new Vector2(1.2f, 0.2f) });
        }
        for (int i = 0; i < 20; i++)
        {
            SceneObject mover = scene.Add(new SceneObject("mover"));
            mover.LocalPosition = new Vector2(random.Range(-2.5f, 2.5f), random.Range(0f, 50f));
            mover.AddComponent(new Body { Type = BodyType.Kinematic, Velocity = new Vector2(random.Range(-1f, 1f), 0) });
            mover.AddComponent(new Box { Size = new Vector2(1.2f, 0.2f) });
        }
        for (int i = 0; i < 40; i++)
        {
            SceneObject faller = scene.Add(new SceneObject("faller"));
            faller.LocalPosition = new Vector2(random.Range(-2.5f, 2.5f), random.Range(2f, 50f));
            faller.AddComponent(new Body { FreezeRotation = true, Velocity = new Vector2(random.Range(-2f, 2f), 0) });
            faller.AddComponent(new Box { Size = new Vector2(0.5f, 0.6f) });
            faller.AddComponent<Bouncer>();
        }
        for (int i = 0; i < 20; i++)
        {
            SceneObject zone = scene.Add(new SceneObject("zone"));
            zone.LocalPosition = new Vector2(i % 2 == 0 ? -3f : 3f, i * 2.5f);
            zone.AddComponent(new Box { Size = new Vector2(0.4f, 2f), IsTrigger = true });
        }
    }
}

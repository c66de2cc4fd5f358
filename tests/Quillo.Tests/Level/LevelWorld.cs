using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Level;
using Quillo.Scenes;

namespace Quillo.Tests.Level;

/// <summary>
/// A seeded headless scene with a camera (orthographic size 5 on the 480×800 screen, so the field's
/// half width is 2.42) and the level's objects of the game scene, without a player.
/// </summary>
internal sealed class LevelWorld : IDisposable
{
    public const float Y = 3f;
    public const float HalfWidth = 2.42f;

    private LevelWorld(HeadlessHost host, LogCapture log)
    {
        Host = host;
        Log = log;
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public Scene Scene => Host.Scene;

    public GameEngine Engine => Host.Engine;

    public PlatformGenerate Generator => Scene.Find(LevelParts.GeneratorName)!.GetComponent<PlatformGenerate>()!;

    public SceneObject DeadLineObject => Scene.Find(LevelParts.DeadLineName)!;

    public DeadLine DeadLine => DeadLineObject.GetComponent<DeadLine>()!;

    public Camera Camera => Scene.MainCamera!;

    /// <summary>Builds the scene and runs its first frame (start-ups: four regular platforms and their blocks).</summary>
    public static LevelWorld Start(int seed = 1, Action<Scene>? addMore = null, int screenWidth = 480, int screenHeight = 800)
    {
        var log = new LogCapture();
        var host = new HeadlessHost(new EngineOptions { Seed = seed }, screenWidth: screenWidth, screenHeight: screenHeight);
        host.Register("level", scene =>
        {
            var camera = new SceneObject("Main Camera") { LocalPosition = new Vector2(0, 5) };
            Camera view = camera.AddComponent(new Camera { OrthographicSize = WorldScale.ViewHalfHeight });
            scene.Add(camera);
            LevelParts.Build(scene, view);
            addMore?.Invoke(scene);
        });
        host.LoadScene("level");
        var world = new LevelWorld(host, log);
        host.Step();
        return world;
    }

    public IEnumerable<SceneObject> Named(string name) => Scene.Objects.Where(o => o.Name == name && !o.IsRemovePending);

    public IEnumerable<SceneObject> Regulars => Named(PlatformGenerate.ReqularPlatformName);

    /// <summary>Objects carrying any platform component, not yet removed.</summary>
    public IEnumerable<SceneObject> Platforms => Scene.Objects.Where(o => !o.IsRemovePending && o.Parent == null && IsPlatform(o));

    public static bool IsPlatform(SceneObject o) =>
        o.GetComponent<Platform_Simple>() != null || o.GetComponent<Platform_Brack>() != null
        || o.GetComponent<Platform_Moving>() != null || o.GetComponent<Platform_OneUse>() != null
        || o.GetComponent<Platform_Fier>() != null;

    /// <summary>A copy of a template placed by the test, outside the generator.</summary>
    public SceneObject Place(SceneObject template, float x, float y) => Scene.Instantiate(template, new Vector2(x, y));

    /// <summary>Discards the scene, so class-wide references to its objects go stale as in a scene switch.</summary>
    public void Dispose()
    {
        Host.Register("empty", _ => { });
        Host.LoadScene("empty");
        Host.Step();
        Log.Dispose();
    }
}

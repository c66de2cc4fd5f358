using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Scenes;

namespace Quillo.Tests.Gameplay;

/// <summary>
/// The real player object alone in a scene with a camera, headless at 60 frames a second, with the
/// power-up templates reachable through a generator that never lays platforms. Gravity is off unless
/// asked for, so velocities stay as the code set them.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public const float SixtyHz = 1f / 60f;

    private readonly IDisposable _logSubscription;

    public PlayerRig(bool gravity = false, Action<Scene>? extra = null, float frameTime = SixtyHz, bool followCamera = false, string? dataFolder = null)
    {
        Host = new HeadlessHost(new EngineOptions { Seed = 11, Gravity = gravity ? new Vector2(0, -9.81f) : Vector2.Zero, DataFolder = dataFolder }, frameTime);
        _logSubscription = Host.Engine.Log.Listen(Log.Add);
        // The power-ups' templates, where the Tarko looks for them; the generator itself never joins the rig.
        var generatorHolder = new SceneObject("PlatformGenerate");
        PlatformGenerate.instance = generatorHolder.AddComponent(new PlatformGenerate
        {
            CopterHeat_Pefefb = PowerUpTemplates.CopterHeat(),
            RocketFly_Pefefb = PowerUpTemplates.Rocket(),
            gamelevel = new GameLeveData(),
        });
        Host.Register("Rig", scene =>
        {
            var camera = new SceneObject("Main Camera");
            camera.AddComponent(new Camera { OrthographicSize = 5f });
            SceneObject player = PlayerParts.CreatePlayer();
            player.LocalPosition = Vector2.Zero;
            player.GetComponent<Body>()!.Velocity = Vector2.Zero;
            if (followCamera)
            {
                camera.AddComponent(new Sc_Game_Camera { TarkoPos = player, txt_Score = new Label(), txt_Level = new Label() });
            }
            scene.Add(camera);
            scene.Add(player);
            extra?.Invoke(scene);
        });
        Host.LoadScene("Rig");
        Host.Step();
        Tarko = Tarko.instace!;
        Audio = (NullAudioOutput)Host.Engine.Audio();
        Audio.Clear();
        Log.Clear();
    }

    public HeadlessHost Host { get; }

    public float Frame => Host.FrameTime;

    public Tarko Tarko { get; }

    public NullAudioOutput Audio { get; }

    public List<string> Log { get; } = [];

    public Body Body => Tarko.PlayerBody!;

    public Sc_Game_Camera? Follow => Sc_Game_Camera.instance;

    public Sprite? ShownSprite => Tarko.SpriteDisplay!.Sprite;

    public Scene Scene => Host.Scene;

    public int Plays(AudioClip? clip) => Audio.Played.Count(p => p.Clip == clip);

    public int LogCount(string line) => Log.Count(l => l == line);

    /// <summary>Runs whole frames until <paramref name="seconds"/> of game time have passed since now.</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds / Frame));

    /// <summary>Puts a copy-free object carrying <typeparamref name="T"/> into the scene at a position.</summary>
    public SceneObject Place<T>(Vector2 at, string name = "thing") where T : Component, new()
    {
        var obj = new SceneObject(name) { LocalPosition = at };
        obj.AddComponent<T>();
        Scene.Add(obj);
        return obj;
    }

    public void Dispose()
    {
        // Discarding the scene ends its objects, so nothing of this rig answers to a class-wide reference.
        Host.Register("Empty", static _ => { });
        Host.LoadScene("Empty");
        Host.Step();
        _logSubscription.Dispose();
    }
}

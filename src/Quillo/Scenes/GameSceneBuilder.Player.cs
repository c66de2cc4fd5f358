using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Gameplay;
using Quillo.Level;

namespace Quillo.Scenes;

public static partial class GameSceneBuilder
{
    public const string PlayerKey = "Tarko";

    /// <summary>Where the Tarko starts: at the view's centre, tossed up toward the first platforms.</summary>
    internal static readonly Vector2 PlayerStart = Vector2.Zero;

    internal static readonly Vector2 PlayerStartVelocity = new(0, 10f);

    /// <summary>The Tarko's collision box: a little narrower than its drawing, feet at the bottom.</summary>
    internal static readonly Vector2 PlayerBox = new(0.44f, 0.58f);

    static partial void BuildPlayer(GameSceneContext context)
    {
        if (context.Scene.Engine.Services.Get<SceneChoices>()?.Autopilot is AutopilotSkill skill)
        {
            // Joins before the player: it sets the tilt ahead of the player's own physics tick, over
            // whatever the host read from the keys this frame.
            var pilot = new SceneObject("Autopilot");
            pilot.AddComponent(new Autopilot { Skill = skill });
            context.Scene.Add(pilot);
        }

        SceneObject player = CreatePlayer();
        player.LocalPosition = PlayerStart;
        context.Scene.Add(player);
        context.Objects[PlayerKey] = player;
        context.Scene.Add(new SceneObject("Effects")).AddComponent<Effects>();

        if (context.Objects.TryGetValue(CameraKey, out SceneObject? camera) && camera.GetComponent<Sc_Game_Camera>() is Sc_Game_Camera follow)
        {
            follow.TarkoPos = player;
        }

        // The item slots of the generator get the items' full make-up (frames, sounds, bodies).
        if (context.Scene.FindComponent<PlatformGenerate>() is PlatformGenerate generator)
        {
            generator.coil_Pefefb = PowerUpTemplates.Coil();
            generator.Jumper_Pefefb = PowerUpTemplates.Jumper();
            generator.ChatreNejat_Pefefb = PowerUpTemplates.ChatreNejat();
            generator.CopterHeat_Pefefb = PowerUpTemplates.CopterHeat();
            generator.RocketFly_Pefefb = PowerUpTemplates.Rocket();
        }
    }

    /// <summary>The player object with its looks, sounds, body, shape and the hidden parachute.</summary>
    internal static SceneObject CreatePlayer()
    {
        var player = new SceneObject("Tarko");
        player.AddComponent(new Body
        {
            Type = BodyType.Dynamic,
            FreezeRotation = true,
            GravityScale = 1f,
            Velocity = PlayerStartVelocity,
        });
        player.AddComponent(new Box { Size = PlayerBox });
        var squash = new TarkoSquash();
        Sprite normal = TarkoArt.Normal(squash.State);
        player.AddComponent(new SpriteRenderer { Sprite = normal, Order = PowerUpTemplates.TarkoOrder });
        player.AddComponent(new SoundSource { Clip = PlayerSounds.Bounce, Volume = 0.8f });
        player.AddComponent(squash);

        var chatr = new SceneObject("Chatr");
        chatr.AddComponent(new SpriteRenderer { Sprite = ParachuteArt.Open(), Order = PowerUpTemplates.TarkoOrder - 1 });
        chatr.SetActive(false);
        player.AddChild(chatr, new Vector2(0, 0.95f));

        player.AddComponent(new Tarko
        {
            SP_Normal = normal,
            SP_Jump = TarkoArt.Jump(squash.State),
            SP_WithChatr = TarkoArt.WithChatr(squash.State),
            Drop = PlayerSounds.Drop,
            CoilOpen = PlayerSounds.CoilOpen,
            BrackPlatform = PlayerSounds.BrackPlatform,
            OneUsePlatform = PlayerSounds.OneUsePlatform,
            GetChat = PlayerSounds.GetChat,
            OpenChatrSound = PlayerSounds.OpenChatr,
            jumperSound = PlayerSounds.Jumper,
            FierPlatform = PlayerSounds.FierPlatform,
            Chatr = chatr,
            dropChatr = PowerUpTemplates.DropChatr(),
            Rock = PowerUpTemplates.Rock(),
        });
        return player;
    }
}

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

/// <summary>The game scene's player: the Tarko (the autopilot first when it steers) and the effects it sets off.</summary>
internal static class PlayerParts
{
    /// <summary>Where the Tarko starts: at the view's centre, tossed up toward the first platforms.</summary>
    internal static readonly Vector2 PlayerStart = Vector2.Zero;

    internal static readonly Vector2 PlayerStartVelocity = new(0, 10f);

    /// <summary>The Tarko's collision box: a little narrower than its drawing, feet at the bottom.</summary>
    internal static readonly Vector2 PlayerBox = new(0.44f, 0.58f);

    /// <param name="autopilot">The autopilot's skill when it steers, null when the player does.</param>
    public static SceneObject Build(Scene scene, Sc_Game_Camera follow, AutopilotSkill? autopilot)
    {
        if (autopilot is AutopilotSkill skill)
        {
            // Joins before the player: it sets the tilt ahead of the player's own physics tick, over
            // whatever the host read from the keys this frame.
            var pilot = new SceneObject("Autopilot");
            pilot.AddComponent(new Autopilot { Skill = skill });
            scene.Add(pilot);
        }

        SceneObject player = CreatePlayer();
        player.LocalPosition = PlayerStart;
        scene.Add(player);
        player.GetComponent<Tarko>()!.KeepReady(scene);
        scene.Add(new SceneObject("Effects")).AddComponent<Effects>();
        follow.TarkoPos = player;
        return player;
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
        // Bounce after bounce, never quite the same pitch twice.
        player.AddComponent(new SoundSource { Clip = PlayerSounds.Bounce, Volume = SoundLevels.Bounce, PitchVariation = 0.05f });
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

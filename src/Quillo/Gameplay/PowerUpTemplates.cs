using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;

namespace Quillo.Gameplay;

/// <summary>
/// The make-up of the items and of what the Tarko throws or drops: sprites, shapes, bodies and the
/// frame objects that the item components switch.
/// </summary>
public static class PowerUpTemplates
{
    /// <summary>Drawing orders: platforms sit at 0, items above them, the Tarko on top.</summary>
    public const int ItemOrder = 2;
    public const int RiderOrder = 1;
    public const int TarkoOrder = 5;

    /// <summary>A spring: solid, so the player lands on it.</summary>
    public static SceneObject Coil()
    {
        var o = new SceneObject("Coil");
        o.AddComponent(new SpriteRenderer { Sprite = GadgetArt.SpringClosed(), Order = ItemOrder });
        o.AddComponent(new Box { Size = new Vector2(0.32f, 0.26f) });
        o.AddComponent(new Coil { SP_Open = GadgetArt.SpringOpen() });
        return o;
    }

    /// <summary>A jumper: solid, wider and flatter than a spring.</summary>
    public static SceneObject Jumper()
    {
        Sprite up = GadgetArt.JumperUp();
        var o = new SceneObject("Jumper");
        o.AddComponent(new SpriteRenderer { Sprite = up, Order = ItemOrder });
        o.AddComponent(new Box { Size = new Vector2(0.52f, 0.18f) });
        o.AddComponent(new Jumper { DownMode = GadgetArt.JumperDown(), UpMode = up });
        return o;
    }

    /// <summary>A parachute item: a trigger zone the player takes by coming down onto it.</summary>
    public static SceneObject ChatreNejat()
    {
        var o = new SceneObject("ChatreNejat");
        o.AddComponent(new SpriteRenderer { Sprite = ParachuteArt.Pack(), Order = ItemOrder });
        o.AddComponent(new Box { Size = new Vector2(0.36f, 0.36f), IsTrigger = true });
        o.AddComponent<ChatreNejat>();
        return o;
    }

    /// <summary>
    /// The propeller hat, on a platform or on the player's head. Its body is kinematic and still, so
    /// it stays put or moves with its parent until the engine stops and it falls on its own.
    /// </summary>
    public static SceneObject CopterHeat()
    {
        var o = new SceneObject("CopterHeat");
        o.AddComponent(new Body { Type = BodyType.Kinematic, FreezeRotation = true, GravityScale = 1f });
        o.AddComponent(new Box { Size = new Vector2(0.42f, 0.3f), IsTrigger = true });
        // Drawn over the Tarko, which wears it.
        o.AddComponent(new SpriteRenderer { Sprite = FlyerArt.Hat(), Order = TarkoOrder + 1 });
        o.AddComponent(new SoundSource { Volume = SoundLevels.Propeller });
        var rotorAt = new Vector2(0, 0.15f);
        SceneObject stop = o.AddChild(Frame("obj_StopBal", FlyerArt.RotorStop(), TarkoOrder + 2, shown: true), rotorAt);
        SceneObject right = o.AddChild(Frame("obj_RightBal", FlyerArt.RotorFrame(right: true), TarkoOrder + 2, shown: false), rotorAt);
        SceneObject left = o.AddChild(Frame("obj_LeftBal", FlyerArt.RotorFrame(right: false), TarkoOrder + 2, shown: false), rotorAt);
        o.AddComponent(new CopterHeat { obj_StopBal = stop, obj_RightBal = right, obj_LeftBal = left });
        return o;
    }

    /// <summary>The rocket, on a platform or carried behind the player, with two hidden flame frames.</summary>
    public static SceneObject Rocket()
    {
        var o = new SceneObject("RocketFly");
        var body = new Body { Type = BodyType.Kinematic, FreezeRotation = true, GravityScale = 1f };
        o.AddComponent(body);
        o.AddComponent(new Box { Size = new Vector2(0.36f, 0.9f), IsTrigger = true });
        o.AddComponent(new SpriteRenderer { Sprite = FlyerArt.Rocket(), Order = RiderOrder });
        o.AddComponent(new SoundSource { Volume = SoundLevels.Rocket });
        var flameAt = new Vector2(0, -0.5f);
        SceneObject f1 = o.AddChild(Frame("Fier1", FlyerArt.Flame(longFlame: true), RiderOrder, shown: false), flameAt);
        SceneObject f2 = o.AddChild(Frame("Fier2", FlyerArt.Flame(longFlame: false), RiderOrder, shown: false), flameAt);
        o.AddComponent(new Rocket { Fier1 = f1, Fier2 = f2, rigidbody = body });
        return o;
    }

    /// <summary>The spent parachute: a trigger so that it falls through everything to the death line.</summary>
    public static SceneObject DropChatr()
    {
        var o = new SceneObject("dropChatr");
        o.AddComponent(new Body { Type = BodyType.Dynamic });
        o.AddComponent(new Box { Size = new Vector2(0.8f, 0.5f), IsTrigger = true });
        o.AddComponent(new SpriteRenderer { Sprite = ParachuteArt.Dropped(), Order = ItemOrder });
        o.AddComponent<DropChatr>();
        return o;
    }

    /// <summary>A thrown rock: it flies through platforms and items and falls to the death line.</summary>
    public static SceneObject Rock()
    {
        var o = new SceneObject("Rock");
        o.AddComponent(new Body { Type = BodyType.Dynamic, GravityScale = 1f });
        o.AddComponent(new Circle { Radius = 0.12f, IsTrigger = true });
        o.AddComponent(new SpriteRenderer { Sprite = GadgetArt.Rock(), Order = TarkoOrder + 1 });
        o.AddComponent(new Rock { MoveSpeed = 20f });
        return o;
    }

    private static SceneObject Frame(string name, Sprite sprite, int order, bool shown)
    {
        var frame = new SceneObject(name);
        frame.AddComponent(new SpriteRenderer { Sprite = sprite, Order = order });
        if (!shown)
        {
            frame.SetActive(false);
        }
        return frame;
    }
}

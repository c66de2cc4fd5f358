using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Level;

namespace Quillo.Scenes;

/// <summary>
/// The six platform templates of the game scene. Every platform has a solid box the player lands on.
/// Platforms that move sideways ride a kinematic body: it goes exactly at the speed the code sets,
/// never falls and is never pushed by the player.
/// </summary>
internal static class PlatformTemplates
{
    /// <summary>The solid part: a little thinner than the picture so the player sits on the slab.</summary>
    public static readonly Vector2 BoxSize = new(PlatformArt.Size.X, 0.22f);

    public static SceneObject Simple()
    {
        SceneObject platform = Slab("Simple", PlatformArt.Simple);
        platform.AddComponent<Platform_Simple>();
        return platform;
    }

    public static SceneObject Moving()
    {
        SceneObject platform = Slab("Moving", PlatformArt.Moving);
        Body body = platform.AddComponent(KinematicBody());
        platform.AddComponent(new Platform_Moving { rigidbody = body });
        return platform;
    }

    public static SceneObject OneUse()
    {
        SceneObject platform = Slab("OneUse", PlatformArt.OneUse);
        platform.AddComponent(KinematicBody());
        platform.AddComponent<Platform_OneUse>();
        return platform;
    }

    public static SceneObject FixedFair() => Fire("FixedFair", PlatformArt.FixedFier, fixLocation: true);

    public static SceneObject MovingFier() => Fire("MovingFier", PlatformArt.MovingFier, fixLocation: false);

    /// <summary>
    /// The breaking platform: its own box is what the player lands on; the two halves are only
    /// pictures on kinematic bodies, still until the break makes them fall.
    /// </summary>
    public static SceneObject Breck()
    {
        var platform = new SceneObject("Breck");
        platform.AddComponent(new Box { Size = BoxSize });
        float quarter = PlatformArt.Size.X / 4;
        SceneObject left = platform.AddChild(Half("LeftSide", PlatformArt.BrackLeft), new Vector2(-quarter, 0));
        SceneObject right = platform.AddChild(Half("RigtSide", PlatformArt.BrackRight), new Vector2(quarter, 0));
        platform.AddComponent(new Platform_Brack { LeftSide = left, RigtSide = right });
        return platform;
    }

    private static SceneObject Fire(string name, Sprite sprite, bool fixLocation)
    {
        SceneObject platform = Slab(name, sprite);
        Body body = platform.AddComponent(KinematicBody());
        platform.AddComponent(new Platform_Fier { FixLocation = fixLocation, rigidbody = body });
        return platform;
    }

    private static SceneObject Half(string name, Sprite sprite)
    {
        var half = new SceneObject(name);
        half.AddComponent(new SpriteRenderer { Sprite = sprite });
        // Free to turn: the break only sets the spin.
        half.AddComponent(new Body { Type = BodyType.Kinematic, GravityScale = 0f, FreezeRotation = false });
        return half;
    }

    private static SceneObject Slab(string name, Sprite sprite)
    {
        var platform = new SceneObject(name);
        platform.AddComponent(new SpriteRenderer { Sprite = sprite });
        platform.AddComponent(new Box { Size = BoxSize });
        return platform;
    }

    private static Body KinematicBody() => new() { Type = BodyType.Kinematic, GravityScale = 0f, FreezeRotation = true };
}

using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Gameplay;

namespace Quillo.Scenes;

/// <summary>
/// The item templates the generator puts on simple platforms. The spring and the jumper are solid
/// (the player bounces off them); the parachute, the propeller hat and the rocket are trigger zones
/// the player takes by coming down onto them.
/// </summary>
internal static class ItemTemplates
{
    private const int ItemOrder = 1;

    public static SceneObject Coil()
    {
        SceneObject item = Item("Coil", null);
        item.AddComponent(new Box { Size = new Vector2(0.32f, 0.24f) });
        item.AddComponent<Coil>();
        return item;
    }

    public static SceneObject Jumper()
    {
        SceneObject item = Item("Jumper", null);
        item.AddComponent(new Box { Size = new Vector2(0.56f, 0.2f) });
        item.AddComponent<Jumper>();
        return item;
    }

    public static SceneObject ChatreNejat()
    {
        SceneObject item = Item("ChatreNejat", null);
        item.AddComponent(new Box { Size = new Vector2(0.5f, 0.45f), IsTrigger = true });
        item.AddComponent<ChatreNejat>();
        return item;
    }

    public static SceneObject CopterHeat()
    {
        SceneObject item = Item("CopterHeat", null);
        item.AddComponent(KinematicBody());
        item.AddComponent(new Box { Size = new Vector2(0.46f, 0.3f), IsTrigger = true });
        item.AddComponent<CopterHeat>();
        return item;
    }

    public static SceneObject Rocket()
    {
        SceneObject item = Item("RocketFly", null);
        item.AddComponent(KinematicBody());
        item.AddComponent(new Box { Size = new Vector2(0.3f, 0.85f), IsTrigger = true });
        item.AddComponent<Rocket>();
        return item;
    }

    /// <summary>The animal: no behaviour; the table never places one.</summary>
    public static SceneObject Doodle()
    {
        SceneObject item = Item("Doodle_1", DoodleArt.Doodle);
        item.AddComponent(new Circle { Radius = 0.22f, IsTrigger = true });
        return item;
    }

    // Item pictures come with the power-ups themselves; until then only the shapes are there.
    private static SceneObject Item(string name, Sprite? sprite)
    {
        var item = new SceneObject(name);
        item.AddComponent(new SpriteRenderer { Sprite = sprite, Order = ItemOrder });
        return item;
    }

    private static Body KinematicBody() => new() { Type = BodyType.Kinematic, GravityScale = 0f, FreezeRotation = true };
}

using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Gameplay;
using Quillo.Level;

namespace Quillo.Scenes;

/// <summary>The level step's hand-off (nothing later in the game scene needs it; tests and benches look at it).</summary>
internal sealed record LevelPart(PlatformGenerate Generator, SceneObject DeadLine);

/// <summary>The level's objects of the game scene: the generator with its templates, the screen-size object and the death line (sizes: <see cref="WorldScale"/>).</summary>
internal static class LevelParts
{
    public const string GeneratorName = "PlatformGenerate";
    public const string DeadLineName = "DeadLine";

    /// <summary>The death line rides under <paramref name="camera"/>'s view, as a child of it, sized to it.</summary>
    public static LevelPart Build(Scene scene, Camera camera)
    {
        var screen = new SceneObject("ScreenManager");
        screen.AddComponent<ScreenManager>();
        scene.Add(screen);

        var generatorObject = new SceneObject(GeneratorName);
        PlatformGenerate generator = generatorObject.AddComponent(NewGenerator());
        scene.Add(generatorObject);
        generator.KeepCopiesReady(scene);

        float viewHalfHeight = camera.OrthographicSize;
        SceneObject deadLine = NewDeadLine(scene.Engine.Screen, viewHalfHeight);
        float below = -(viewHalfHeight + WorldScale.DeathLineGap + (WorldScale.DeathLineDepth / 2));
        camera.Owner.AddChild(deadLine, new Vector2(0, below));
        return new LevelPart(generator, deadLine);
    }

    public static PlatformGenerate NewGenerator() => new()
    {
        Simple_Template = PlatformTemplates.Simple(),
        Breck_Template = PlatformTemplates.Breck(),
        Moving_Template = PlatformTemplates.Moving(),
        OneUse_Template = PlatformTemplates.OneUse(),
        Fixed_Fair_Template = PlatformTemplates.FixedFair(),
        Moving_Fair_Template = PlatformTemplates.MovingFier(),
        coil_Pefefb = PowerUpTemplates.Coil(),
        CopterHeat_Pefefb = PowerUpTemplates.CopterHeat(),
        ChatreNejat_Pefefb = PowerUpTemplates.ChatreNejat(),
        RocketFly_Pefefb = PowerUpTemplates.Rocket(),
        Jumper_Pefefb = PowerUpTemplates.Jumper(),
        Doodle_1 = Doodle(),
        Y_FaseleMantegiBeinePlatformHa = WorldScale.PlatformSpacing,
    };

    /// <summary>
    /// A trigger zone across the field, short of the side zones at the view's edges, and deep enough
    /// that nothing crosses it within one physics tick. Right under it a far wider band takes what left
    /// the field sideways (thrown rocks), which would otherwise fall for the rest of the run; it lies
    /// below the side zones, and whatever falls out of the field meets the upper zone first.
    /// A kinematic body carries both with the camera.
    /// </summary>
    public static SceneObject NewDeadLine(ScreenInfo screen, float viewHalfHeight)
    {
        var line = new SceneObject(DeadLineName);
        line.AddComponent(new Body { Type = BodyType.Kinematic, GravityScale = 0f, FreezeRotation = true });
        float viewWidth = 2 * viewHalfHeight * screen.Width / screen.Height;
        float width = viewWidth - (2 * WorldScale.DeathLineEdgeClearance);
        line.AddComponent(new Box { Size = new Vector2(width, WorldScale.DeathLineDepth), IsTrigger = true });
        line.AddComponent(new Box
        {
            Size = new Vector2(WorldScale.DeathLineCatchWidth, WorldScale.DeathLineDepth),
            Offset = new Vector2(0, -WorldScale.DeathLineDepth),
            IsTrigger = true,
        });
        line.AddComponent<DeadLine>();
        return line;
    }

    /// <summary>The animal: no behaviour of its own; the level table never places one.</summary>
    public static SceneObject Doodle()
    {
        var animal = new SceneObject("Doodle_1");
        animal.AddComponent(new SpriteRenderer { Sprite = DoodleArt.Doodle, Order = PowerUpTemplates.ItemOrder });
        animal.AddComponent(new Circle { Radius = 0.22f, IsTrigger = true });
        return animal;
    }
}

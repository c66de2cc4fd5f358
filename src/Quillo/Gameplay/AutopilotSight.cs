using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Level;

namespace Quillo.Gameplay;

/// <summary>
/// The autopilot's own list of the things a player watches for (platforms, springs, jumpers, items),
/// kept as they join and leave the scene, so a tick looks at a few dozen objects instead of every
/// component. The list keeps the scene's join order: ties between targets fall the same way.
/// </summary>
internal sealed class AutopilotSight : IEngineSystem
{
    private readonly List<Seen> _seen = [];

    public EnginePhase Phase => EnginePhase.AfterTicks;

    /// <summary>What is watched, in the order it joined the scene.</summary>
    public IReadOnlyList<Seen> Things => _seen;

    /// <summary>The engine's sight, added the first time an autopilot needs one and filled with what is already there.</summary>
    public static AutopilotSight Of(GameEngine engine, Scene scene)
    {
        if (engine.GetSystem<AutopilotSight>() is AutopilotSight existing)
        {
            return existing;
        }
        var sight = new AutopilotSight();
        IReadOnlyList<Component> all = scene.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Exists)
            {
                sight.ComponentJoined(all[i]);
            }
        }
        engine.AddSystem(sight);
        return sight;
    }

    public void Run(GameEngine engine, Scene scene)
    {
    }

    public void ComponentJoined(Component component)
    {
        SeenKind? kind = KindOf(component);
        if (kind is SeenKind k)
        {
            _seen.Add(new Seen(component, k));
        }
    }

    public void ComponentLeft(Component component)
    {
        if (KindOf(component) == null)
        {
            return;
        }
        for (int i = 0; i < _seen.Count; i++)
        {
            if (ReferenceEquals(_seen[i].Component, component))
            {
                _seen.RemoveAt(i);
                return;
            }
        }
    }

    public void SceneDiscarded(Scene scene) => _seen.Clear();

    private static SeenKind? KindOf(Component c) => c switch
    {
        Platform_Simple or Platform_Moving or Platform_OneUse => SeenKind.Platform,
        Platform_Fier => SeenKind.FirePlatform,
        Coil => SeenKind.Spring,
        Jumper => SeenKind.Jumper,
        CopterHeat or Rocket => SeenKind.FlightItem,
        ChatreNejat => SeenKind.Parachute,
        _ => null,
    };
}

internal enum SeenKind
{
    Platform,
    FirePlatform,
    Spring,
    Jumper,
    FlightItem,
    Parachute,
}

/// <summary>One watched thing; the parts of its object that the autopilot reads are looked up once.</summary>
internal sealed class Seen(Component component, SeenKind kind)
{
    private Box? _box;
    private Body? _body;
    private SpriteRenderer? _renderer;

    public Component Component { get; } = component;

    public SeenKind Kind { get; } = kind;

    public SceneObject Owner => Component.Owner;

    // Looked up until found: an object put together in the scene may get these after the watched part.
    public Box? Box => _box ??= Owner.GetComponent<Box>();

    public Body? Body => _body ??= Owner.GetComponent<Body>();

    public SpriteRenderer? Renderer => _renderer ??= Owner.GetComponent<SpriteRenderer>();
}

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

    // Records of things that left, handed out again to things that join: the autopilot keeps only
    // their lives, never the records, so a record may serve another thing once its own has left.
    private readonly Stack<Seen> _spare = new();
    private long _lastLife;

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
            Seen seen = _spare.Count > 0 ? _spare.Pop() : new Seen();
            seen.Watch(component, k, ++_lastLife);
            _seen.Add(seen);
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
                Release(_seen[i]);
                _seen.RemoveAt(i);
                return;
            }
        }
    }

    public void SceneDiscarded(Scene scene)
    {
        foreach (Seen seen in _seen)
        {
            Release(seen);
        }
        _seen.Clear();
    }

    private void Release(Seen seen)
    {
        seen.Forget();
        _spare.Push(seen);
    }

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

/// <summary>
/// One watched thing while it stays in the scene; the parts of its object that the autopilot reads are
/// looked up once. <see cref="Life"/> tells this stay from any other, also of the same component.
/// </summary>
internal sealed class Seen
{
    private Component? _component;
    private Box? _box;
    private Body? _body;
    private SpriteRenderer? _renderer;

    public Component Component => _component ?? throw new InvalidOperationException("Nothing is watched by this record.");

    public SeenKind Kind { get; private set; }

    /// <summary>Unique to one stay in the sight, never 0 and never given twice.</summary>
    public long Life { get; private set; }

    public SceneObject Owner => Component.Owner;

    // Looked up until found: an object put together in the scene may get these after the watched part.
    public Box? Box => _box ??= Owner.GetComponent<Box>();

    public Body? Body => _body ??= Owner.GetComponent<Body>();

    public SpriteRenderer? Renderer => _renderer ??= Owner.GetComponent<SpriteRenderer>();

    internal void Watch(Component component, SeenKind kind, long life)
    {
        _component = component;
        Kind = kind;
        Life = life;
    }

    internal void Forget()
    {
        _component = null;
        _box = null;
        _body = null;
        _renderer = null;
        Life = 0;
    }
}

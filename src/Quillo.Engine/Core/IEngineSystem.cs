namespace Quillo.Engine;

public enum EnginePhase
{
    /// <summary>After start-ups, before physics and frame ticks (UI input and button clicks).</summary>
    BeforeTicks,

    /// <summary>After frame ticks, delayed actions and tasks (tweens, layout).</summary>
    AfterTicks,
}

/// <summary>An engine-wide service run once per frame at a fixed point (UI, tweens).</summary>
public interface IEngineSystem
{
    EnginePhase Phase { get; }

    void Run(GameEngine engine, Scene scene);

    void ComponentJoined(Component component)
    {
    }

    void ComponentLeft(Component component)
    {
    }

    void SceneDiscarded(Scene scene)
    {
    }
}

using Quillo.Engine;

namespace Quillo.Scenes;

/// <summary>
/// Assembles "Sc_Game" fresh on every load. Each subsystem adds its own objects in its own file;
/// the order below is the order objects join the scene.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>What a headless run reports about the game scene (score, level...), filled in by the parts.</summary>
    public static IReadOnlyDictionary<string, string> Summary(Scene scene)
    {
        var lines = new SortedDictionary<string, string>(StringComparer.Ordinal);
        AddSummary(scene, lines);
        return lines;
    }

    static partial void AddSummary(Scene scene, IDictionary<string, string> lines);

    public static void Build(Scene scene)
    {
        var context = new GameSceneContext(scene);
        BuildRecordsAndService(context);
        BuildCamera(context);
        BuildLevel(context);
        BuildPlayer(context);
        BuildPanels(context);
    }

    static partial void BuildRecordsAndService(GameSceneContext context);

    static partial void BuildCamera(GameSceneContext context);

    static partial void BuildLevel(GameSceneContext context);

    static partial void BuildPlayer(GameSceneContext context);

    static partial void BuildPanels(GameSceneContext context);
}

/// <summary>What the parts of the game scene share while it is assembled (objects others refer to).</summary>
public sealed class GameSceneContext(Scene scene)
{
    public Scene Scene { get; } = scene;

    /// <summary>Named objects made by one part for another (the camera, the player, the panels...).</summary>
    public Dictionary<string, SceneObject> Objects { get; } = new(StringComparer.Ordinal);
}

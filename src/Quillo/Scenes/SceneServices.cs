using Quillo.Engine;
using Quillo.Records;
using Quillo.Service;

namespace Quillo.Scenes;

/// <summary>
/// The records controller and the service client that every scene brings. The service client joins
/// first, so the records controller's start-up uploads find it.
/// </summary>
internal static class SceneServices
{
    public static void Add(GameSceneContext context)
    {
        Scene scene = context.Scene;
        context.Objects["ServerController"] = scene.Add(new SceneObject("ServerController"));
        context.Objects["ServerController"].AddComponent<ServerController>();
        context.Objects["GameController"] = scene.Add(new SceneObject("GameController"));
        context.Objects["GameController"].AddComponent<GameController>();
    }
}

public static partial class GameSceneBuilder
{
    static partial void BuildRecordsAndService(GameSceneContext context) => SceneServices.Add(context);
}

public static partial class StartMenuSceneBuilder
{
    static partial void BuildRecordsAndService(GameSceneContext context) => SceneServices.Add(context);
}

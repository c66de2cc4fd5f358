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
    public static (ServerController Service, GameController Records) Add(Scene scene)
    {
        ServerController service = scene.Add(new SceneObject("ServerController")).AddComponent<ServerController>();
        GameController records = scene.Add(new SceneObject("GameController")).AddComponent<GameController>();
        return (service, records);
    }
}

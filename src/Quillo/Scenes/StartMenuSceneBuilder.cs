using Quillo.Engine;

namespace Quillo.Scenes;

/// <summary>Assembles "Sc_StartMenu" fresh on every load, in this order.</summary>
public static class StartMenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        SceneServices.Add(scene);
        MenuParts.Build(scene);
    }
}

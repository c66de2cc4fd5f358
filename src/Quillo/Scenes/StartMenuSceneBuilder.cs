using Quillo.Engine;

namespace Quillo.Scenes;

/// <summary>Assembles "Sc_StartMenu" fresh on every load.</summary>
public static partial class StartMenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        var context = new GameSceneContext(scene);
        BuildRecordsAndService(context);
        BuildMenu(context);
    }

    static partial void BuildRecordsAndService(GameSceneContext context);

    static partial void BuildMenu(GameSceneContext context);
}

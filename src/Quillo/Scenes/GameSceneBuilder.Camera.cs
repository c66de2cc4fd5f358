using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Gameplay;

namespace Quillo.Scenes;

public static partial class GameSceneBuilder
{
    public const string CameraKey = "Camera";

    /// <summary>Half the view's height in world units.</summary>
    internal const float CameraSize = 5f;

    /// <summary>The side zones are thin, so a wrapped player lands clear of the opposite one.</summary>
    internal const float SideZoneWidth = 0.4f;

    static partial void BuildCamera(GameSceneContext context)
    {
        Scene scene = context.Scene;
        var cameraObject = new SceneObject("Main Camera");
        var camera = new Camera { OrthographicSize = CameraSize, BackgroundColor = 0xCFEFFFFF };
        cameraObject.AddComponent(camera);
        var follow = new Sc_Game_Camera();
        cameraObject.AddComponent(follow);

        // Side zones ride with the view, so they are within reach at any height.
        float halfWidth = CameraSize * scene.Engine.Screen.Width / scene.Engine.Screen.Height;
        cameraObject.AddChild(SideZone("Mirror_Right"), new Vector2(halfWidth, 0));
        cameraObject.AddChild(SideZone("Mirror_Left"), new Vector2(-halfWidth, 0));

        scene.Add(cameraObject);
        context.Objects[CameraKey] = cameraObject;

        (follow.txt_Score, follow.txt_Level) = AddScoreLabels(scene);

        var touch = new SceneObject("SenceTochClick");
        touch.AddComponent<SenceTochClick>();
        scene.Add(touch);
    }

    private static SceneObject SideZone(string name)
    {
        var zone = new SceneObject(name);
        zone.AddComponent(new Box { Size = new Vector2(SideZoneWidth, CameraSize * 2f + 2f), IsTrigger = true });
        zone.AddComponent<Mirror>();
        return zone;
    }

    private static (Label Score, Label Level) AddScoreLabels(Scene scene)
    {
        var score = new SceneObject("txt_Score");
        Label scoreLabel = score.AddComponent(new Label { Text = "0", Color = Color.FromHex("#3B2314") });
        scene.Add(score);
        var level = new SceneObject("txt_Level");
        Label levelLabel = level.AddComponent(new Label { Text = "LevelNumber : 1", Color = Color.FromHex("#3B2314") });
        scene.Add(level);
        return (scoreLabel, levelLabel);
    }
}

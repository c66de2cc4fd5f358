using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Screens;

namespace Quillo.Scenes;

/// <summary>The camera step's hand-off: the view, and the follower that the player step points at the Tarko.</summary>
internal sealed record CameraPart(Camera Camera, Sc_Game_Camera Follow);

/// <summary>The game scene's view: the camera with its sky, follower and side zones, the score labels, the touch catcher.</summary>
internal static class CameraParts
{
    /// <summary>The sky behind the game and the menu.</summary>
    internal const uint SkyColor = 0xCFEFFFFF;

    /// <summary>The side zones are thin, so a wrapped player lands clear of the opposite one.</summary>
    internal const float SideZoneWidth = 0.4f;

    public static CameraPart Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera");
        var camera = new Camera { OrthographicSize = WorldScale.ViewHalfHeight, BackgroundColor = SkyColor };
        cameraObject.AddComponent(camera);
        cameraObject.AddComponent<Backdrop>();
        var follow = new Sc_Game_Camera();
        cameraObject.AddComponent(follow);

        // Side zones ride with the view, so they are within reach at any height.
        float halfWidth = WorldScale.ViewHalfHeight * scene.Engine.Screen.Width / scene.Engine.Screen.Height;
        cameraObject.AddChild(SideZone("Mirror_Right"), new Vector2(halfWidth, 0));
        cameraObject.AddChild(SideZone("Mirror_Left"), new Vector2(-halfWidth, 0));

        scene.Add(cameraObject);

        (follow.txt_Score, follow.txt_Level) = AddScoreLabels(scene);
        follow.NewBest = scene.Add(new SceneObject("NewBestBanner")).AddComponent(new NewBestBanner { ScreenLayer = PanelParts.HudLayer });

        var touch = new SceneObject("SenceTochClick");
        touch.AddComponent<SenceTochClick>();
        scene.Add(touch);
        return new CameraPart(camera, follow);
    }
    private static SceneObject SideZone(string name)
    {
        var zone = new SceneObject(name);
        zone.AddComponent(new Box { Size = new Vector2(SideZoneWidth, WorldScale.ViewHalfHeight * 2f + 2f), IsTrigger = true });
        zone.AddComponent<Mirror>();
        return zone;
    }

    /// <summary>
    /// The score, large in the top-left corner, with the level under it, on the HUD layer: above the play
    /// field and everything in it, under the panels. A light outline keeps them readable over any sky.
    /// </summary>
    private static (Label Score, Label Level) AddScoreLabels(Scene scene)
    {
        SceneObject hud = Ui.Object("Canvas_Game", UiRect.Fill());
        hud.GetComponent<UiRect>()!.Layer = PanelParts.HudLayer;
        var ink = Color.FromHex("#3B2314");
        var halo = new Color(255, 255, 255, 230);
        Label score = Ui.Label("txt_Score", UiRect.TopLeft(new Vector2(16, 8), new Vector2(260, 44)), "0", hud);
        score.FontSize = 34;
        score.Color = ink;
        score.Outline = halo;
        Label level = Ui.Label("txt_Level", UiRect.TopLeft(new Vector2(18, 50), new Vector2(260, 24)), "LevelNumber : 1", hud);
        level.FontSize = 17;
        // Lighter than the score but opaque: a see-through ink over its own outline shows the outline's copies
        // through the letters, and whatever passes behind (a platform) through them too.
        level.Color = Color.FromHex("#6B4A33");
        level.Outline = halo;
        // Always there, empty on an ordinary run: a daily run's scene is made of the same objects as a replay's playing.
        Label daily = Ui.Label("txt_Daily", UiRect.TopLeft(new Vector2(18, 74), new Vector2(260, 22)),
            DailyRun.ShownDay(scene.Engine) is DateOnly day ? DailyRun.Tag(day) : "", hud);
        daily.FontSize = 15;
        daily.Color = Color.FromHex("#2E86DE");
        daily.Outline = halo;
        scene.Add(hud);
        return (score, level);
    }
}

/*
 * Assembles the game scene's view and reports the state of a running scene as text, as two steps
 * of the partial scene builder. The build step makes one camera object carrying the backdrop, the
 * follower and a wrap zone at each side, publishes it in the context under its key, then hands the
 * score labels and the new-best banner to the follower. The summary step runs against a finished
 * scene: it looks the components up again by type, so it shares no fields with the build step. The
 * view and the side zones are both sized from the same half height, so they change together.
 */
using System.Globalization;
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Screens;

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
        cameraObject.AddComponent<Backdrop>();
        var follow = new Sc_Game_Camera();
        cameraObject.AddComponent(follow);

        // Side zones ride with the view, so they are within reach at any height.
        float halfWidth = CameraSize * scene.Engine.Screen.Width / scene.Engine.Screen.Height;
        // Half the view's width is its half height times the screen's aspect: on a 480 by 800
        // screen, 5 * 480 / 800 = 3, so the zones sit at x = 3 and x = -3 relative to the camera.
        cameraObject.AddChild(SideZone("Mirror_Right"), new Vector2(halfWidth, 0));
        cameraObject.AddChild(SideZone("Mirror_Left"), new Vector2(-halfWidth, 0));

        scene.Add(cameraObject);
        // The key is the contract with whatever reads the context; the entry exists once this step
        // has run.
        context.Objects[CameraKey] = cameraObject;

        (follow.txt_Score, follow.txt_Level) = AddScoreLabels(scene);
        follow.NewBest = scene.Add(new SceneObject("NewBestBanner")).AddComponent(new NewBestBanner { ScreenLayer = PanelParts.HudLayer });

        var touch = new SceneObject("SenceTochClick");
        touch.AddComponent<SenceTochClick>();
        scene.Add(touch);
    }

    /// <summary>
    /// Adds or overwrites entries by key. A component that is absent leaves its keys out rather
    /// than writing defaults, so a reader must allow for missing lines.
    /// </summary>
    static partial void AddSummary(Scene scene, IDictionary<string, string> lines)
    {
        Sc_Game_Camera? follow = scene.FindComponent<Sc_Game_Camera>();
        Tarko? tarko = scene.FindComponent<Tarko>();
        if (follow != null)
        {
            lines["score"] = follow.MaxScore.ToString(CultureInfo.InvariantCulture);
            lines["game_over"] = follow.IsGameOver ? "true" : "false";
        }
        // The generator can be present while its level is still null; both of its lines are then
        // left out.
        if (scene.FindComponent<PlatformGenerate>() is PlatformGenerate generator && generator.gamelevel != null)
        {
            lines["level"] = generator.gamelevel.CurrentLevel.LevelNumber.ToString(CultureInfo.InvariantCulture);
            lines["platforms_passed"] = generator.DedPlatformCounter.ToString(CultureInfo.InvariantCulture);
        }
        if (tarko != null)
        {
            lines["tarko_mode"] = tarko.tarkoMode.ToString();
            // Two decimals with a point in every locale: a height of 3.5 gives "3.50".
            lines["tarko_height"] = tarko.Owner.Position.Y.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }

    private static SceneObject SideZone(string name)
    {
        var zone = new SceneObject(name);
        // With a half height of 5 the zone is 5 * 2 + 2 = 12 units tall against a view of 10.
        zone.AddComponent(new Box { Size = new Vector2(SideZoneWidth, CameraSize * 2f + 2f), IsTrigger = true });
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
        // The copy lowers the alpha for the level alone; the score keeps the full ink.
        level.Color = ink with { A = 200 };
        level.Outline = halo;
        scene.Add(hud);
        return (score, level);
    }
}

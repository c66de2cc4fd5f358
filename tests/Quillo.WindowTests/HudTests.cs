using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;
using Quillo.Engine.Storage;
using Quillo.Scenes;
using Quillo.Service;
using Quillo.Settings;

namespace Quillo.WindowTests;

/// <summary>The score stays readable in a real window while a platform passes behind it.</summary>
public sealed class HudTests
{
    // A platform riding with the view, centred on the score's first digit, drawn above every other world object.
    private static readonly Vector2 PlatformCentre = new(34, 30);

    [WindowFact]
    public void The_score_is_drawn_above_a_platform_passing_behind_it()
    {
        string data = Directory.CreateTempSubdirectory("quillo-hud-").FullName;
        try
        {
            var engine = new GameEngine(QuilloApp.Options(seed: 3, dataFolder: data));
            QuilloApp.Install(engine, new GameSettings { HowToPlaySeen = true });
            engine.Services.Set(new ServiceSettings { Url_Api = "https://127.0.0.1:9/", TimeLimit = TimeSpan.FromSeconds(1) });
            engine.RegisterScene("hud", scene =>
            {
                GameSceneBuilder.Build(scene);
                var platform = new SceneObject("Behind the score");
                platform.AddComponent(new SpriteRenderer { Sprite = PlatformArt.Simple, Order = 10_000 });
                // 80 pixels a unit: camera size 5 on the 800-pixel logical screen.
                scene.Find("Main Camera")!.AddChild(platform, new Vector2((PlatformCentre.X - 240f) / 80f, (400f - PlatformCentre.Y) / 80f));
            });
            engine.LoadScene("hud");
            string font = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
            using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "HUD " + Guid.NewGuid().ToString("N")[..8], font);

            // The score's digit over the platform: wait until both are drawn.
            Screenshot shot = app.WaitForScreen(s => ShowsScoreOverPlatform(app, s));
            GameScreens.KeepLatest(app, "hud-over-platform");
            (int green, int other) = PixelsOverPlatform(app, shot);
            Assert.True(green > other, $"no platform behind the score: {green} green and {other} other pixels");
            Assert.True(other > 20, $"the score's digit does not show over the platform: {other} of {green + other} pixels");
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A scratch folder left in /tmp is harmless.
            }
        }
    }

    private static bool ShowsScoreOverPlatform(WindowAppDriver app, Screenshot shot)
    {
        (int green, int other) = PixelsOverPlatform(app, shot);
        return green > other && other > 20;
    }

    /// <summary>Inside the platform's body (clear of its outline): green wherever the score leaves it.</summary>
    private static (int Green, int Other) PixelsOverPlatform(WindowAppDriver app, Screenshot shot)
    {
        Letterbox box = app.LetterboxOf(shot);
        Vector2 from = box.ToWindow(PlatformCentre - new Vector2(36, 6)), to = box.ToWindow(PlatformCentre + new Vector2(36, 6));
        int green = 0, other = 0;
        for (int y = (int)from.Y; y < (int)to.Y; y++)
        {
            for (int x = (int)from.X; x < (int)to.X; x++)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                if (g > r + 20 && g > b + 20)
                {
                    green++;
                }
                else
                {
                    other++;
                }
            }
        }
        return (green, other);
    }
}

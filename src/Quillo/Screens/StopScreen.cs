using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Scenes;

namespace Quillo.Screens;

/// <summary>
/// A window with one thing to say before the game stops: the data folder cannot be used, another game holds
/// these records, or the last runs could not be saved (then with "Retry" beside "Quit anyway").
/// </summary>
public static class StopScreen
{
    public const string SceneName = "Sc_Stop";

    /// <summary>Registers the scene on an engine that runs nothing else.</summary>
    /// <param name="retry">Tried when the player presses Retry; true ends the window. Null shows only a Quit button.</param>
    /// <param name="tell">A line for the notice after a retry that did not help.</param>
    public static void Register(GameEngine engine, string title, string message, Func<bool>? retry = null, string? tell = null)
    {
        // Buttons, focus and keys need the UI system; nothing else of the game is installed here.
        UiSystem.Install(engine).Theme = MenuLook.Theme;
        engine.RegisterScene(SceneName, scene =>
        {
            var camera = new SceneObject("Main Camera");
            camera.AddComponent(new Camera { OrthographicSize = WorldScale.ViewHalfHeight, BackgroundColor = CameraParts.SkyColor });
            scene.Add(camera);

            SceneObject screen = Ui.Screen("Canvas_Stop");
            SceneObject card = MenuLook.CardPanel("Card", screen, new Vector2(440f, retry == null ? 420f : 500f)).Owner;
            VerticalStack stack = MenuLook.Stack(card, top: 20f, spacing: 16f);
            MenuLook.StackTitle("txt_Title", card, title);
            Label text = MenuLook.StackText("txt_Message", card, 230f, message, MenuLook.SmallSize, TextAlign.Center, inset: 28f, gap: 12.8f);
            Button first;
            if (retry != null)
            {
                first = MenuLook.StackButton("btn_Retry", card, "Retry", () =>
                {
                    if (retry())
                    {
                        engine.Quit();
                        return;
                    }
                    text.Text = message + "\n\n" + (tell ?? "It did not work this time either.");
                }, MenuLook.Play);
                MenuLook.StackButton("btn_QuitAnyway", card, "Quit anyway", engine.Quit, MenuLook.Quiet, gap: 14f);
            }
            else
            {
                first = MenuLook.StackButton("btn_Quit", card, "Quit", engine.Quit, MenuLook.Play);
            }
            stack.Arrange();
            screen.AddComponent(new FocusOnShow { Target = first });
            scene.Add(screen);
        });
    }
}

using Quillo.Engine.Input;
using Quillo.Gameplay;
using Quillo.Screens;

namespace Quillo.Tests.Screens;

/// <summary>
/// A run in the game scene played from a line of steps, one between each pair of commas: "climb N" raises the
/// score to N, "pause" presses II, "key" presses P (pause and resume), "focus" loses and regains the window's
/// focus, "resume", "back" (from the pause or game-over panel), "lose" (game over), "again" (play again),
/// "close" (the window closes), "kill" (the game dies: the scene goes, nothing more is stored).
/// </summary>
internal static class RunSteps
{
    /// <summary>Plays the steps; <paramref name="after"/> sees each one once done, for a test to check or note what it showed.</summary>
    /// <returns>True when the game was closed.</returns>
    public static bool Play(MenuHarness app, string steps, Action<string>? after = null)
    {
        foreach (string step in steps.Split(", "))
        {
            string[] words = step.Split(' ');
            switch (words[0])
            {
                case "climb":
                    Sc_Game_Camera camera = Sc_Game_Camera.instance!;
                    camera.MaxScore = Math.Max(camera.MaxScore, int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture));
                    app.Host.Step();
                    break;
                case "pause":
                    app.Host.Click("Btn_Pause");
                    app.Host.Step();
                    break;
                case "key":
                    app.Host.PressKey(Key.P);
                    app.Host.Step(3);
                    break;
                case "focus":
                    app.Engine.Input.WindowFocused = false;
                    app.Host.Step(2);
                    app.Engine.Input.WindowFocused = true;
                    app.Host.Step();
                    break;
                case "resume":
                    app.Host.Click("btn_Resum");
                    app.Host.Step();
                    break;
                case "back":
                    app.Host.Click("btn_Back");
                    app.Host.Step(2);
                    break;
                case "lose":
                    Panel_Status.instance!.ShowGameOver();
                    app.Host.Step();
                    break;
                case "again":
                    app.Host.Click("btn_PlayAgain");
                    app.Host.Step(2);
                    break;
                case "close":
                    app.Engine.Shutdown();
                    return true;
                case "kill":
                    app.Load("Sc_Empty");
                    break;
                default:
                    throw new ArgumentException($"Unknown step '{step}'.");
            }
            after?.Invoke(words[0]);
        }
        return false;
    }
}

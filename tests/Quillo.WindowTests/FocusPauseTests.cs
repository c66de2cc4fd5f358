using System.Numerics;
using Quillo.Engine.Input;

namespace Quillo.WindowTests;

/// <summary>A desktop player who switches away during a run finds it paused, with the score so far kept; P pauses and plays on.</summary>
public sealed class FocusPauseTests
{
    private static readonly (byte R, byte G, byte B) Orange = (0xF2, 0x8C, 0x28);
    private static readonly (byte R, byte G, byte B) Blue = (0x2E, 0x86, 0xDE);

    [WindowFact]
    public void Losing_the_window_focus_during_a_run_opens_the_pause_panel_and_resume_plays_on()
    {
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo");
        // The how-to-play card, then the profile screen of a first launch.
        GameScreens.FirstLaunchToMenu(app);
        app.Key("Return");
        Assert.True(WaitUntil(app, s => Is(app, s, new Vector2(418, 18), Blue) && !Is(app, s, new Vector2(94, 430), Orange)), "The run did not start.\n" + app.Output);

        // No window manager here: the focus goes to the root window, as when the player clicks elsewhere.
        string root = XDoTool.Run("search", "--maxdepth", "0", "--name", "").Split('\n')[0];
        XDoTool.Run("windowfocus", root);

        Assert.True(WaitUntil(app, s => Is(app, s, new Vector2(94, 430), Orange)), "No pause panel after the focus went away.\n" + app.Output);
        // The panel shows the score reached, the one it stored.
        Screenshot paused = app.Screenshot();
        Letterbox box = app.LetterboxOf(paused);
        Vector2 a = box.ToWindow(new Vector2(100, 330)), b = box.ToWindow(new Vector2(380, 385));
        Assert.NotNull(paused.InkBounds((int)a.X, (int)a.Y, (int)b.X, (int)b.Y, (255, 255, 255), 40));

        app.ClickLogical(new Vector2(240, 448));
        Assert.True(WaitUntil(app, s => !Is(app, s, new Vector2(94, 430), Orange) && Is(app, s, new Vector2(418, 18), Blue)), "Resume did not return to the run.\n" + app.Output);

        // The P key pauses as the II button does, and a second P plays on.
        app.Key("p");
        Assert.True(WaitUntil(app, s => Is(app, s, new Vector2(94, 430), Orange)), "P did not pause the run.\n" + app.Output);
        app.Key("p");
        Assert.True(WaitUntil(app, s => !Is(app, s, new Vector2(94, 430), Orange) && Is(app, s, new Vector2(418, 18), Blue)), "A second P did not play on.\n" + app.Output);
    }

    private static bool WaitUntil(WindowAppDriver app, Func<Screenshot, bool> shows) => shows(app.WaitForScreen(shows, TimeSpan.FromSeconds(10)));

    private static bool Is(WindowAppDriver app, Screenshot shot, Vector2 logical, (byte R, byte G, byte B) colour)
    {
        Vector2 p = app.LetterboxOf(shot).ToWindow(logical);
        return shot.Is((int)p.X, (int)p.Y, colour, 40);
    }
}

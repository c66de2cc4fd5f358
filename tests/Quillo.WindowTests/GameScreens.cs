using System.Globalization;
using System.Numerics;

namespace Quillo.WindowTests;

/// <summary>
/// How the real game's screens are told apart in a screenshot, so a test waits for the screen it needs
/// instead of sleeping a fixed time after a key.
/// </summary>
internal static class GameScreens
{
    /// <summary>The orange of the calls to action (Play, Save, Got it); its hover and pressed looks stay within the tolerance used.</summary>
    public static readonly (byte R, byte G, byte B) Orange = (0xF2, 0x8C, 0x28);

    // The how-to-play card's "Got it" button; the menu and the profile screen have nothing orange there.
    public static readonly Vector2 GotIt = new(240, 695);

    // The profile screen's Save button; the how-to-play card covers it, the menu has nothing orange there.
    public static readonly Vector2 ProfileSave = new(80, 560);

    // The start menu's Play button; dimmed under any screen opened over the menu.
    public static readonly Vector2 Play = new(110, 392);

    /// <summary>The blue of the run's II button, top right, which only a run under way shows.</summary>
    public static readonly (byte R, byte G, byte B) Blue = (0x2E, 0x86, 0xDE);

    public static readonly Vector2 PauseButton = new(418, 18);

    public static bool HowToPlayUp(WindowAppDriver app, Screenshot shot) => IsOrange(app, shot, GotIt);

    public static bool ProfileUp(WindowAppDriver app, Screenshot shot) => IsOrange(app, shot, ProfileSave) && !HowToPlayUp(app, shot);

    public static bool MenuUp(WindowAppDriver app, Screenshot shot) => IsOrange(app, shot, Play);

    public static bool RunUp(WindowAppDriver app, Screenshot shot) => IsColour(app, shot, PauseButton, Blue, 40);

    /// <summary>From a first launch's how-to-play card over the profile screen to the start menu, with the back key.</summary>
    public static Screenshot FirstLaunchToMenu(WindowAppDriver app)
    {
        Assert.True(HowToPlayUp(app, app.WaitForScreen(s => HowToPlayUp(app, s))), "A first launch shows no how-to-play card.\n" + app.Output);
        app.Key("Escape");
        Assert.True(ProfileUp(app, app.WaitForScreen(s => ProfileUp(app, s))), "Escape did not close the how-to-play card.\n" + app.Output);
        app.Key("Escape");
        Screenshot menu = app.WaitForScreen(s => MenuUp(app, s));
        Assert.True(MenuUp(app, menu), "Escape did not close the profile screen.\n" + app.Output);
        return menu;
    }

    /// <summary>Play from the start menu with Enter, then waits for the run's II button.</summary>
    public static void PlayFromMenu(WindowAppDriver app)
    {
        app.Key("Return");
        Assert.True(RunUp(app, app.WaitForScreen(s => RunUp(app, s), TimeSpan.FromSeconds(20))), "The run did not start.\n" + app.Output);
    }

    /// <summary>The debug line of a game scene's level generator starting: a run has begun.</summary>
    public const string RunStarted = "Current level : ";

    /// <summary>The demo opens straight on a run by itself: no key, no profile screen, no menu.</summary>
    public static void StartDemoRun(WindowAppDriver app)
    {
        Assert.True(app.WaitForOutput(RunStarted), "The demo run did not start by itself.\n" + app.Output);
        Assert.DoesNotContain("StartMenu : ", app.Output, StringComparison.Ordinal);
    }

    /// <summary>Copies the latest screenshot into the test output folder under a name, for whoever looks at a run.</summary>
    public static void KeepLatest(WindowAppDriver app, string name)
    {
        // By number, as the driver counts them, not by time: two shots a moment apart can share a timestamp.
        string latest = Directory.GetFiles(app.Folder, "shot*.png")
            .Where(f => !f.EndsWith(".shapes.png", StringComparison.Ordinal))
            .OrderBy(f => int.Parse(Path.GetFileNameWithoutExtension(f)[4..], CultureInfo.InvariantCulture))
            .Last();
        string folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        File.Copy(latest, Path.Combine(folder, name + ".png"), overwrite: true);
    }

    public static bool IsOrange(WindowAppDriver app, Screenshot shot, Vector2 logical) => IsColour(app, shot, logical, Orange, 40);

    /// <summary>Whether a point of the logical screen shows a colour, wherever the letterbox puts it in the window.</summary>
    public static bool IsColour(WindowAppDriver app, Screenshot shot, Vector2 logical, (byte R, byte G, byte B) colour, int tolerance)
    {
        Vector2 p = app.LetterboxOf(shot).ToWindow(logical);
        return shot.Is((int)p.X, (int)p.Y, colour, tolerance);
    }
}
